/*
 * Checks the exact JSON text JsonObjectSerializer writes, what it reads back and how it fails. The
 * private types at the end of the class are the data: their fields, order, attributes and initial
 * values decide the expected strings, so a change to one of them changes the tests that use it.
 * Types that hold another class or struct name it through IJsonStoredTypes, and the callback types
 * prepare their fields before writing and rebuild their state after reading. Most tests either
 * compare text with a literal or write, read back and compare values.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Serialization;
using Xunit;

namespace PodiumDash.Engine.Tests.Serialization;

public sealed class JsonObjectSerializerTests
{
    [Fact]
    public void A_progress_collection_is_written_compact_in_declaration_order_without_the_unmarked_private_stopwatch()
    {
        var collection = new ProgressCollection();
        collection.ProgressList.Add(new Progress { stepName = "GameStart", stepCount = 1, stepDuration = 0, status = 1 });
        collection.ProgressList.Add(new Progress { stepName = "L007", stepCount = 2, stepDuration = 95, status = 0 });

        Assert.Equal(
            "{\"ProgressList\":[{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":0,\"status\":1}," +
            "{\"stepName\":\"L007\",\"stepCount\":2,\"stepDuration\":95,\"status\":0}]}",
            JsonObjectSerializer.ToJson(collection));
    }

    [Fact]
    public void An_empty_list_is_an_empty_array_and_a_null_list_too()
    {
        Assert.Equal("{\"ProgressList\":[]}", JsonObjectSerializer.ToJson(new ProgressCollection()));
        // A null list can't be told from an empty one in the text, so it comes back as an empty
        // list.
        Assert.Equal("{\"ProgressList\":[]}", JsonObjectSerializer.ToJson(new ProgressCollection { ProgressList = null! }));
    }

    [Fact]
    public void A_null_string_is_written_as_empty_and_the_settings_record_keeps_its_member_order()
    {
        // Only four members are set, one of them to null; the rest show that unset strings become
        // "" and unset flags false rather than being left out.
        var settings = new GameSettings { adjustFirstOpenEvent = "abc", minClientVersion = 1.5f, appStoreId = null, trackProgress = true };

        Assert.Equal(
            "{\"adjustFirstOpenEvent\":\"abc\",\"adjustFirstLevelCompletedEvent\":\"\",\"adjustInterstitialAttemptEvent\":\"\"," +
            "\"adjustInterstitialShowEvent\":\"\",\"adjustRewardedShowEvent\":\"\",\"adjustPaymentInitEvent\":\"\",\"adjustGiftEvent\":\"\"," +
            "\"minClientVersion\":1.5,\"appStoreId\":\"\",\"trackProgress\":true,\"pushEnabled\":false,\"liveTuneEnabled\":false," +
            "\"subscriptionEnabled\":false,\"leaderboardEnabled\":false,\"legacyMarketingEnabled\":false}",
            JsonObjectSerializer.ToJson(settings));
    }

    [Fact]
    public void A_private_marked_list_round_trips_under_its_field_name()
    {
        var wrapper = new ListWrapper();
        wrapper.Items.AddRange([3, 1, 2]);

        var json = JsonObjectSerializer.ToJson(wrapper);
        // The key is the field's own name with its underscore. The Items property isn't written,
        // though it exposes the same list.
        Assert.Equal("{\"_list\":[3,1,2]}", json);
        Assert.Equal([3, 1, 2], JsonObjectSerializer.FromJson<ListWrapper>(json).Items);
    }

    [Fact]
    public void A_map_kept_as_parallel_arrays_round_trips_through_the_hooks()
    {
        var map = new ProgressMap();
        // The dictionary itself is never stored: OnBeforeSerialize splits it into two arrays, and
        // OnAfterDeserialize joins them again by index.
        map.Entries["GameStart"] = new Progress { stepName = "GameStart", stepCount = 1, status = 1 };
        map.Entries["L001"] = new Progress { stepName = "L001", stepCount = 3, stepDuration = 61 };

        var json = JsonObjectSerializer.ToJson(map);
        Assert.Equal(
            "{\"m_keys\":[\"GameStart\",\"L001\"],\"m_values\":[{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":0,\"status\":1}," +
            "{\"stepName\":\"L001\",\"stepCount\":3,\"stepDuration\":61,\"status\":0}]}",
            json);

        var back = JsonObjectSerializer.FromJson<ProgressMap>(json);
        Assert.Equal(2, back.Entries.Count);
        Assert.Equal(61, back.Entries["L001"].stepDuration);
    }

    [Fact]
    public void Hooks_run_on_nested_objects_and_list_elements_and_after_reading_see_their_fields_set()
    {
        var root = new Hooked { name = "root", child = new Hooked { name = "child" }, items = [new Hooked { name = "item" }] };
        var json = JsonObjectSerializer.ToJson(root);

        // Calls joins the logs in the order of its arguments, so this proves that each hook ran
        // exactly once, not which object's hook came first.
        Assert.Equal(["before root", "before child", "before item"], Hooked.Calls(root, root.child, root.items[0]));
        // The hook sets stamp, so finding it in the text shows that the hook ran before the fields
        // were read for writing.
        Assert.Contains("\"stamp\":\"written root\"", json, StringComparison.Ordinal);

        var back = JsonObjectSerializer.FromJson<Hooked>(json);
        // The root's hook found an entry in the child's log, so nested objects are finished, hooks
        // included, before the object that holds them.
        Assert.Equal("after root saw child after", back.log[^1]);
        Assert.Equal("after child", back.child!.log[^1]);
        Assert.Equal("after item", back.items[0].log[^1]);
    }

    [Fact]
    public void Base_fields_come_first_and_properties_readonly_static_and_unsupported_fields_are_left_out()
    {
        var json = JsonObjectSerializer.ToJson(new Derived());
        // Backed is stored through its marked backing field but under the property's name. It
        // comes after the ordinary fields, and baseValue from the base class comes before them.
        Assert.Equal("{\"baseValue\":1,\"kept\":2,\"vector\":{\"X\":1,\"Y\":2,\"Z\":3},\"Backed\":4}", json);
    }

    /// <summary>
    /// Pairs a field of Scalar with its expected JSON text. NaN and infinity have no JSON number
    /// form and are written as strings, an enum as its number, and in text only the quote,
    /// backslash and control characters are escaped, not the letters outside ASCII.
    /// </summary>
    public static TheoryData<string, string> Scalars() => new()
    {
        { nameof(Scalar.f), "0.1" },
        { nameof(Scalar.d), "0.30000000000000004" },
        { nameof(Scalar.big), "9223372036854775807" },
        { nameof(Scalar.huge), "18446744073709551615" },
        { nameof(Scalar.tier), "2" },
        { nameof(Scalar.nan), "\"NaN\"" },
        { nameof(Scalar.inf), "\"-Infinity\"" },
        { nameof(Scalar.text), "\"a\\\"b\\\\c\\nd\\u0001 çğ €\"" },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Scalars_are_written_in_their_invariant_json_form_and_read_back_exactly(string member, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 0.1 as "0,1", so a number formatted or parsed with the current culture
        // would fail here.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var json = JsonObjectSerializer.ToJson(new Scalar());
            Assert.Contains($"\"{member}\":{expected}", json, StringComparison.Ordinal);

            var back = JsonObjectSerializer.FromJson<Scalar>(json);
            var field = typeof(Scalar).GetField(member)!;
            // GetValue returns boxed values, which are compared with Equals; unlike ==, that
            // treats NaN as equal to NaN.
            Assert.Equal(field.GetValue(new Scalar()), field.GetValue(back));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Reading_starts_from_the_defaults_keeps_them_for_missing_members_and_ignores_unknown_ones()
    {
        // The unknown members stand on both sides of level, and one is nested, so the reader has
        // to skip a whole value and still find what follows.
        var settings = JsonObjectSerializer.FromJson<Defaults>("{\"unknown\":{\"deep\":[1,2]},\"level\":5,\"other\":\"x\"}");
        Assert.Equal(5, settings.level);
        Assert.Equal("start", settings.name);
        // The list wasn't in the text, so it keeps the two items from the field initialiser.
        Assert.Equal([1, 2], settings.values);

        var empty = JsonObjectSerializer.FromJson<Defaults>("{}");
        Assert.Equal(1, empty.level);
        Assert.Equal("start", empty.name);
    }

    [Fact]
    public void Overwriting_replaces_only_the_members_present()
    {
        // Both values differ from the defaults, so a reader that built a fresh object or reset
        // missing members would give level 1, not 9.
        var target = new Defaults { level = 9, name = "mine" };
        JsonObjectSerializer.FromJsonOverwrite("{\"name\":\"theirs\"}", target);
        Assert.Equal(9, target.level);
        Assert.Equal("theirs", target.name);
    }

    [Fact]
    public void Json_null_reads_as_empty_string_empty_list_null_object_and_leaves_numbers_alone()
    {
        var back = JsonObjectSerializer.FromJson<Defaults>("{\"level\":null,\"name\":null,\"values\":null,\"nested\":null}");
        // Null leaves the number at its default of 1, but it does replace the string "start" and
        // the list [1,2] with empty ones.
        Assert.Equal(1, back.level);
        Assert.Equal("", back.name);
        Assert.Empty(back.values);
        Assert.Null(back.nested);
    }

    [Fact]
    public void Nested_objects_round_trip_including_a_null_one()
    {
        var value = new Defaults { nested = new Defaults { level = 3 } };
        var json = JsonObjectSerializer.ToJson(value);
        // The inner object also has a nested member, which is null and written as such; that ends
        // the chain.
        Assert.EndsWith("\"nested\":{\"level\":3,\"name\":\"start\",\"values\":[1,2],\"nested\":null}}", json, StringComparison.Ordinal);
        Assert.Equal(3, JsonObjectSerializer.FromJson<Defaults>(json).nested!.level);
    }

    /// <summary>
    /// The value counts, not the notation: 1e2 is 100 and fits an int field, while 2.5 is rejected
    /// in the test below.
    /// </summary>
    [Theory]
    [InlineData("3.0", 3)]
    [InlineData("1e2", 100)]
    [InlineData("-0", 0)]
    public void Integral_numbers_in_other_notations_are_accepted_for_int_fields(string number, int expected)
    {
        Assert.Equal(expected, JsonObjectSerializer.FromJson<Defaults>("{\"level\":" + number + "}").level);
    }

    /// <summary>
    /// The path is empty when the text as a whole is at fault: missing, malformed or not an object
    /// at the top. Otherwise it leads to the bad value with dots and zero-based indexes, so
    /// "values[1]" is the second item. 3000000000 is a valid number but above the int limit of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("{", "")]
    [InlineData("not json", "")]
    [InlineData("[1,2]", "")]
    [InlineData("{\"level\":1,}", "")]
    [InlineData("{\"level\":\"5\"}", "level")]
    [InlineData("{\"level\":2.5}", "level")]
    [InlineData("{\"level\":3000000000}", "level")]
    [InlineData("{\"name\":5}", "name")]
    [InlineData("{\"values\":{}}", "values")]
    [InlineData("{\"values\":[1,\"x\"]}", "values[1]")]
    [InlineData("{\"nested\":{\"nested\":{\"values\":[true]}}}", "nested.nested.values[0]")]
    public void Bad_text_throws_a_format_exception_naming_the_member(string? json, string memberPath)
    {
        // Throws accepts only this exact type; the next line then makes sure that callers who
        // catch FormatException get it too.
        var error = Assert.Throws<JsonFormatException>(() => JsonObjectSerializer.FromJson<Defaults>(json));
        Assert.IsAssignableFrom<FormatException>(error);
        Assert.Equal(memberPath, error.MemberPath);
        if (memberPath.Length > 0)
        {
            Assert.Contains($"'{memberPath}'", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Only_plain_objects_are_written_at_the_top_level()
    {
        // A list, a string and a dictionary have no named fields of their own to write, so each is
        // refused as an argument error.
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.ToJson(new List<int>()));
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.ToJson("text"));
        Assert.Throws<ArgumentException>(() => JsonObjectSerializer.ToJson(new Dictionary<string, int>()));
    }

    [Fact]
    public void A_reference_cycle_is_an_error_not_a_stack_overflow()
    {
        var node = new Node();
        // The shortest possible cycle. It has to end in an exception, because a stack overflow
        // can't be caught and would take down the whole test run.
        node.next = node;
        Assert.Throws<InvalidOperationException>(() => JsonObjectSerializer.ToJson(node));
    }

    [Fact]
    public void A_struct_reads_back_by_value()
    {
        // A struct is copied when it is passed or unboxed, so a reader that filled in a copy would
        // return the default values here.
        var back = JsonObjectSerializer.FromJson<Point>("{\"x\":1.5,\"label\":\"p\"}");
        Assert.Equal(1.5f, back.x);
        Assert.Equal("p", back.label);
    }

    [Fact]
    public void Enums_read_from_numbers_or_names()
    {
        Assert.Equal(Tier.Gold, JsonObjectSerializer.FromJson<Scalar>("{\"tier\":2}").tier);
        // Names are accepted only as input; writing gives the number, as the tier row of Scalars
        // shows.
        Assert.Equal(Tier.Silver, JsonObjectSerializer.FromJson<Scalar>("{\"tier\":\"Silver\"}").tier);
    }

    [Fact]
    public void A_hook_that_serialises_inside_serialisation_does_not_disturb_the_outer_document()
    {
        var json = JsonObjectSerializer.ToJson(new Reentrant());
        // The inner document is a string value of the outer one, hence the escaped quotes. The
        // member after it shows that the outer writer carried on where it was.
        Assert.Equal("{\"inner\":\"{\\\"level\\\":1,\\\"name\\\":\\\"start\\\",\\\"values\\\":[1,2],\\\"nested\\\":null}\",\"after\":7}", json);
    }

    [Fact]
    public void A_nested_type_that_is_not_declared_is_reported_with_the_declaration_to_add()
    {
        var error = Assert.Throws<InvalidOperationException>(() => JsonObjectSerializer.ToJson(new Undeclared()));
        // The message has to hold the exact call to add, and the next line asks for the name of
        // the type that holds the field.
        Assert.Contains("JsonObjectSerializer.Declare<Leaf>()", error.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Undeclared), error.Message, StringComparison.Ordinal);
    }

#pragma warning disable CS0649, CS0169, CS0414, IDE0044, IDE0051, IDE1006 // fields exist to be stored
    private sealed class Leaf
    {
        public int value;
    }

    /// <summary>
    /// Holds a list of Leaf without implementing IJsonStoredTypes. Declaring Leaf here would take
    /// away the error its test expects.
    /// </summary>
    private sealed class Undeclared
    {
        public List<Leaf> leaves = [];
    }

    /// <summary>
    /// The order of the public fields is the order of the JSON keys in several expected strings.
    /// </summary>
    private sealed class Progress
    {
        public string stepName = "";
        public int stepCount;
        public int stepDuration;
        public int status;
        /// <summary>
        /// Neither public nor marked with SerializeField, so it must not appear in the text.
        /// </summary>
        private readonly Stopwatch _stopwatch = new();
    }

    private sealed class ProgressCollection : IJsonStoredTypes
    {
        public List<Progress> ProgressList = [];

        /// <summary>
        /// Names the element type of the list, which the serializer asks for when a stored type
        /// holds another one.
        /// </summary>
        void IJsonStoredTypes.DeclareStoredTypes() => JsonObjectSerializer.Declare<Progress>();
    }

    /// <summary>
    /// The fields stand in the order of the expected text; moving one breaks the test that compares
    /// it.
    /// </summary>
    private sealed class GameSettings
    {
        public string? adjustFirstOpenEvent;
        public string? adjustFirstLevelCompletedEvent;
        public string? adjustInterstitialAttemptEvent;
        public string? adjustInterstitialShowEvent;
        public string? adjustRewardedShowEvent;
        public string? adjustPaymentInitEvent;
        public string? adjustGiftEvent;
        public float minClientVersion;
        public string? appStoreId;
        public bool trackProgress;
        public bool pushEnabled;
        public bool liveTuneEnabled;
        public bool subscriptionEnabled;
        public bool leaderboardEnabled;
        public bool legacyMarketingEnabled;
    }

    private sealed class ListWrapper
    {
        [SerializeField]
        private List<int> _list = [];

        /// <summary>
        /// Hands out the private list itself, so the test can fill it through this property.
        /// </summary>
        public List<int> Items => _list;
    }

    private sealed class ProgressMap : ISerializationCallbackReceiver, IJsonStoredTypes
    {
        [SerializeField]
        private string[]? m_keys;

        [SerializeField]
        private Progress[]? m_values;

        public Dictionary<string, Progress> Entries { get; private set; } = [];

        void IJsonStoredTypes.DeclareStoredTypes() => JsonObjectSerializer.Declare<Progress>();

        /// <summary>
        /// Keys and Values of a dictionary that isn't changed in between come in the same order, so
        /// index i of both arrays belongs to one entry.
        /// </summary>
        public void OnBeforeSerialize()
        {
            m_keys = [.. Entries.Keys];
            m_values = [.. Entries.Values];
        }

        public void OnAfterDeserialize()
        {
            Entries = [];
            // Runs to the shorter array, and a null array counts as length 0, so missing or uneven
            // arrays give fewer entries instead of an exception. If a key comes twice, the later
            // value wins.
            for (var i = 0; i < Math.Min(m_keys?.Length ?? 0, m_values?.Length ?? 0); i++)
            {
                Entries[m_keys![i]] = m_values![i];
            }

            // The arrays are only needed during the transfer; the next write fills them again from
            // Entries.
            m_keys = null;
            m_values = null;
        }
    }

    private sealed class Hooked : ISerializationCallbackReceiver
    {
        public string name = "";
        public string stamp = "";
        public Hooked? child;
        public List<Hooked> items = [];

        /// <summary>
        /// Kept out of the JSON, so an object read back starts with an empty log and holds only the
        /// calls made while reading.
        /// </summary>
        [NonSerialized]
        public List<string> log = [];

        public static List<string> Calls(params Hooked[] all)
        {
            var calls = new List<string>();
            foreach (var h in all)
            {
                calls.AddRange(h.log);
            }

            return calls;
        }

        public void OnBeforeSerialize()
        {
            log.Add("before " + name);
            stamp = "written " + name;
        }

        /// <summary>
        /// A child with an empty log would be reported as "not yet", which is how the test tells in
        /// which order the hooks ran.
        /// </summary>
        public void OnAfterDeserialize() =>
            log.Add(child is null ? "after " + name : $"after {name} saw {child.name} {(child.log.Count > 0 ? "after" : "not yet")}");
    }

    private class Base
    {
        public int baseValue = 1;
    }

    /// <summary>
    /// One field for each rule. Left out are the constant, static, readonly, unmarked private and
    /// NonSerialized ones, and the dictionary, char and nullable, whose types aren't stored. The
    /// values 1 to 4 are the ones that must appear.
    /// </summary>
    private sealed class Derived : Base, IJsonStoredTypes
    {
        public const int Constant = 5;
        public static int Shared = 6;
        public readonly int Fixed = 7;
        public int kept = 2;
        private int _hidden = 8;
        [NonSerialized]
        public int skipped = 9;
        public Dictionary<string, int> map = new() { ["a"] = 1 };
        public char letter = 'x';
        public int? maybe = 3;
        public Vector3 vector = new(1, 2, 3);

        public int Property { get; set; } = 10;

        /// <summary>
        /// The field: target puts the attribute on the compiler's backing field, since the property
        /// itself is never stored.
        /// </summary>
        [field: SerializeField]
        private int Backed { get; set; } = 4;

        void IJsonStoredTypes.DeclareStoredTypes() => JsonObjectSerializer.Declare<Vector3>();
    }

    /// <summary>
    /// Numbered from 0 in this order, so Gold is the 2 in the expected texts.
    /// </summary>
    private enum Tier
    {
        Bronze,
        Silver,
        Gold,
    }

    private sealed class Scalar
    {
        public float f = 0.1f;
        /// <summary>
        /// Gives 0.30000000000000004 in binary floating point, so it takes all 17 digits to read
        /// back the same value.
        /// </summary>
        public double d = 0.1 + 0.2;
        public long big = long.MaxValue;
        public ulong huge = ulong.MaxValue;
        public Tier tier = Tier.Gold;
        public float nan = float.NaN;
        public double inf = double.NegativeInfinity;
        public string text = "a\"b\\c\nd\u0001 çğ €";
    }

    /// <summary>
    /// The starting values differ from those of the bare types, so a test can tell a kept default
    /// from a value that was reset or never set. A nested Defaults needs no declaration, as it is
    /// of the same type as the object written.
    /// </summary>
    private sealed class Defaults
    {
        public int level = 1;
        public string name = "start";
        public List<int> values = [1, 2];
        public Defaults? nested;
    }

    private sealed class Node
    {
        public Node? next;
    }

    private struct Point
    {
        public float x;
        public string label;
    }

    private sealed class Reentrant : ISerializationCallbackReceiver
    {
        public string inner = "";
        public int after = 7;

        /// <summary>
        /// Calls the serializer while it is writing this very object, so any buffer or state shared
        /// between calls would show up as a damaged outer text.
        /// </summary>
        public void OnBeforeSerialize() => inner = JsonObjectSerializer.ToJson(new Defaults());

        public void OnAfterDeserialize()
        {
        }
    }
#pragma warning restore CS0649, CS0169, CS0414, IDE0044, IDE0051, IDE1006
}
