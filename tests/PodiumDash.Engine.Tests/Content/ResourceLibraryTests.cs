/*
 * Checks how ResourceLibrary turns a resource path into an object, from JSON files, registered
 * factories or custom loaders. Each test writes files below a temporary content folder, or
 * registers assets in code, and then loads them by a path without extension. Failures of several
 * kinds must all surface as ResourceException with enough text to find the culprit. The small data
 * types at the end, together with the generated JSON context, define what the library can
 * deserialise.
 */
using PodiumDash.Engine.Content;
using System.Text.Json.Serialization;
using PodiumDash.Engine.Tests.Support;
using Xunit;

namespace PodiumDash.Engine.Tests.Content;

public sealed partial class ResourceLibraryTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly ResourceLibrary _library;

    /// <summary>
    /// The content folder does not exist yet at this point; Write creates it on demand, so the
    /// library must accept a root that appears later.
    /// </summary>
    public ResourceLibraryTests() => _library = new ResourceLibrary(ContentFolder, LibraryJson.Default);

    private string ContentFolder => _root.File("content");

    public void Dispose() => _root.Dispose();

    [Fact]
    public void A_json_data_file_loads_with_public_and_included_internal_fields_enum_names_and_comments()
    {
        // The text packs in a comment, a trailing comma, an enum given by name and a non-public
        // field, which plain JSON settings would reject or ignore.
        Write("CarData/Tier2.json", """
            // second tier
            { "Tier": 2, "_topSpeed": 31.5, "Colour": "Orange", "Wheels": [1, 2], "Label": "T2", }
            """);

        var car = _library.Load<CarData>("CarData/Tier2");

        Assert.Equal(2, car.Tier);
        Assert.Equal(31.5f, car.TopSpeed);
        Assert.Equal(Colour.Orange, car.Colour);
        Assert.Equal([1, 2], car.Wheels);
        Assert.Equal("T2", car.Label);
    }

    [Fact]
    public void A_type_missing_from_the_json_context_is_a_resource_error_that_says_what_to_add()
    {
        // The file exists and is well formed, so the missing context entry is the one thing left
        // to fail.
        Write("Data/Unlisted.json", "{ \"Count\": 1 }");

        var error = Assert.Throws<ResourceException>(() => _library.Load<Unlisted>("Data/Unlisted"));
        Assert.Contains("[JsonSerializable(typeof(Unlisted))]", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_resource_names_its_path()
    {
        var error = Assert.Throws<ResourceException>(() => _library.Load<CarData>("Levels/Level_Moon"));
        Assert.Equal("Levels/Level_Moon", error.ResourcePath);
        Assert.Contains("'Levels/Level_Moon'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a cut-off document, a string where a number belongs, a misspelt field name and
    /// a bare null. A misspelt field has to be an error, because otherwise Tier would silently keep
    /// its default.
    /// </summary>
    [Theory]
    [InlineData("{ \"Tier\": ", "malformed")]
    [InlineData("{ \"Tier\": \"two\" }", "malformed")]
    [InlineData("{ \"Teir\": 2 }", "Teir")]
    [InlineData("null", "nothing")]
    public void A_malformed_or_mistyped_file_names_its_path_and_what_is_wrong(string text, string detail)
    {
        Write("CarData/Broken.json", text);

        var error = Assert.Throws<ResourceException>(() => _library.Load<CarData>("CarData/Broken"));
        Assert.Contains("'CarData/Broken'", error.Message, StringComparison.Ordinal);
        Assert.Contains(detail, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Besides climbing out with "..", the cases cover a rooted path, a drive letter, a backslash,
    /// an empty segment and an empty path.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("CarData/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("CarData\\Tier1")]
    [InlineData("CarData//Tier1")]
    [InlineData("")]
    public void Paths_that_could_leave_the_content_folder_are_refused(string path)
    {
        // Something a path escaping the content folder would find.
        File.WriteAllText(_root.File("outside.json"), "{}");
        Assert.Throws<ResourceException>(() => _library.Load<CarData>(path));
    }

    [Fact]
    public void A_registered_asset_is_built_on_each_load_and_wins_over_a_file()
    {
        Write("Levels/Level_A.json", "{ \"Name\": \"from file\" }");
        // The counter shows whether the factory runs again: a cached asset would give "from code
        // 1" twice.
        var built = 0;
        _library.Register("Levels/Level_A", () => new LevelTemplate { Name = "from code " + ++built });

        Assert.Equal("from code 1", _library.Load<LevelTemplate>("Levels/Level_A").Name);
        // Slashes at either end are ignored, so this finds the same registration.
        Assert.Equal("from code 2", _library.Load<LevelTemplate>("/Levels/Level_A/").Name);
        // Once the registration is gone, the file that it hid is found under the same path.
        Assert.True(_library.Unregister("Levels/Level_A"));
        Assert.Equal("from file", _library.Load<LevelTemplate>("Levels/Level_A").Name);
    }

    [Fact]
    public void A_registered_asset_of_another_type_or_a_failing_factory_is_a_resource_error()
    {
        // Registering does not tie the path to a type, so the mismatch shows up when a CarData is
        // asked for.
        _library.Register("PhysicMaterials/WheelMaterial", () => new LevelTemplate());
        _library.Register("PhysicMaterials/Broken", () => throw new InvalidOperationException("no mesh"));

        var wrongType = Assert.Throws<ResourceException>(() => _library.Load<CarData>("PhysicMaterials/WheelMaterial"));
        Assert.Contains("not a CarData", wrongType.Message, StringComparison.Ordinal);
        var failing = Assert.Throws<ResourceException>(() => _library.Load<CarData>("PhysicMaterials/Broken"));
        Assert.Contains("no mesh", failing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Loading_a_folder_gives_every_asset_in_ordinal_order_of_asset_name()
    {
        Write("CarData/car_1.json", "{ \"Tier\": 1 }");
        Write("CarData/Car_10.json", "{ \"Tier\": 10 }");
        Write("CarData/Car_2.json", "{ \"Tier\": 2 }");
        // Subfolders are included, and sorting uses the asset name without its folder. Sorting by
        // whole path would put this one after Car_3 and give 10, 2, 3, 5, 1.
        Write("CarData/Extra/Bcar.json", "{ \"Tier\": 5 }");
        Write("CarData/readme.txt", "not data");
        Write("Other/Car_0.json", "{ \"Tier\": 0 }");
        _library.Register("CarData/Car_3", () => new CarData { Tier = 3 });
        // Assets that are not a CarData are left out of the list without an error, unlike in a
        // direct Load.
        _library.Register("CarData/NotACar", () => new LevelTemplate());

        var tiers = _library.LoadAll<CarData>("CarData").ConvertAll(c => c.Tier);

        // "Bcar" < "Car_10" < "Car_2" < "Car_3" < "car_1" in ordinal order.
        Assert.Equal([5, 10, 2, 3, 1], tiers);
    }

    [Fact]
    public void An_empty_or_missing_folder_gives_an_empty_list_and_a_warning()
    {
        // The capture has to be open before the call, since the warning is written while the
        // folder is being loaded.
        using var log = new LogCapture();
        Assert.Empty(_library.LoadAll<CarData>("NoSuchFolder" + Guid.NewGuid().ToString("N")));
        Assert.Single(log.Lines("NoSuchFolder"));
    }

    [Fact]
    public void A_loader_registered_for_a_type_reads_its_own_extension()
    {
        Write("Texts/Credits.txt", "Thanks for playing");
        // The extension is given without a dot here and with one in the failing loader test; both
        // forms are accepted.
        _library.RegisterLoader("txt", file => new TextAsset(File.ReadAllText(file)));

        Assert.Equal("Thanks for playing", _library.Load<TextAsset>("Texts/Credits").Text);
        Assert.True(_library.Exists<TextAsset>("Texts/Credits"));
        // The text file does not count for CarData, because its loader was registered for
        // TextAsset.
        Assert.False(_library.Exists<CarData>("Texts/Credits"));
        Assert.Single(_library.LoadAll<TextAsset>("Texts"));
    }

    [Fact]
    public void A_failing_loader_is_reported_with_the_path()
    {
        Write("Models/Car.glb", "binary");
        // The type argument is spelt out because a lambda that just throws gives the compiler
        // nothing to infer it from.
        _library.RegisterLoader<TextAsset>(".glb", _ => throw new InvalidDataException("bad header"));

        var error = Assert.Throws<ResourceException>(() => _library.Load<TextAsset>("Models/Car"));
        Assert.Contains("'Models/Car'", error.Message, StringComparison.Ordinal);
        Assert.Contains("bad header", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Creates missing parent folders first, since File.WriteAllText fails when the directory does
    /// not exist.
    /// </summary>
    private void Write(string relative, string text)
    {
        var file = Path.Combine(ContentFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public enum Colour
    {
        Red,
        Orange,
    }

    public sealed class CarData
    {
        /// <summary>
        /// Public fields are read from JSON because the context sets IncludeFields; without it they
        /// would keep their defaults.
        /// </summary>
        public int Tier;
        public Colour Colour;
        public int[] Wheels = [];

        /// <summary>
        /// IncludeFields covers public fields, so this one needs the attribute. It is internal
        /// rather than private so that the generated code in the same assembly can reach it. The
        /// default of 20 differs from the loaded 31.5, which shows that the value was read.
        /// </summary>
        [JsonInclude]
        internal float _topSpeed = 20f;

        public string Label { get; set; } = "";

        public float TopSpeed => _topSpeed;
    }

    public sealed class LevelTemplate
    {
        public string Name = "";
    }

    public sealed record TextAsset(string Text);

    /// <summary>
    /// Deliberately left out of the JSON context below; listing it there would break the test that
    /// expects an error.
    /// </summary>
    public sealed class Unlisted
    {
        public int Count;
    }

    [JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(CarData))]
    [JsonSerializable(typeof(LevelTemplate))]
    internal sealed partial class LibraryJson : JsonSerializerContext
    {
    }
}
