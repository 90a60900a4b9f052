/*
 * Checks that the static Resources class passes its calls to whichever ResourceLibrary was
 * assigned to it. One test swaps in a library over a temporary folder, loads a file and a
 * registered asset through the static methods, and resets the shared state afterwards.
 */
using System.Text.Json.Serialization;
using PodiumDash.Engine.Content;
using PodiumDash.Engine.Tests.Support;
using Xunit;

namespace PodiumDash.Engine.Tests.Content;

public sealed partial class ResourcesTests
{
    [Fact]
    public void The_static_front_uses_the_library_it_is_given()
    {
        using var root = new TempFolder();
        File.WriteAllText(root.File("Flags.json"), "{ \"Count\": 3 }");
        var library = new ResourceLibrary(root.Path, FrontJson.Default);
        Resources.Library = library;
        try
        {
            Resources.Register("Levels/Level_T", () => new Flags { Count = 7 });
            Assert.Equal(3, Resources.Load<Flags>("Flags").Count);
            Assert.Equal(7, Resources.Load<Flags>("Levels/Level_T").Count);
            // No Levels folder exists on disk, so the single result is the asset registered in
            // code.
            Assert.Single(Resources.LoadAll<Flags>("Levels"));
            Assert.Same(library, Resources.Library);
        }
        finally
        {
            // The library is held in static state, so without this a failed assertion would leave
            // later tests with a library whose folder has been deleted.
            Resources.Reset();
        }
    }

    public sealed class Flags
    {
        public int Count;
    }

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(Flags))]
    internal sealed partial class FrontJson : JsonSerializerContext
    {
    }
}
