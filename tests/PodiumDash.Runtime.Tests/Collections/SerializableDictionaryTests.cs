/*
 * Checks a dictionary that is stored as two parallel arrays, `m_keys` and `m_values`, both on its
 * own and inside another JSON object. Writing copies the entries into the arrays first; loading
 * reads the arrays and rebuilds the entries from them by position. Small nested types supply the
 * key and value kinds under test, and `TestJson` supplies the type information for those that need
 * it. Several tests start with an entry in place, to show whether a load replaces or keeps the
 * current contents.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using TarvelUtils;
using Xunit;

namespace PodiumDash.Runtime.Tests.Collections;

public sealed partial class SerializableDictionaryTests
{
    private sealed class ScoreDictionary : SerializableDictionary<string, int>
    {
        /// <summary>
        /// Writes the stored arrays directly, so a test can run `OnAfterDeserialize` on chosen data
        /// without going through JSON.
        /// </summary>
        public void SetStored(string[]? keys, int[]? values)
        {
            m_keys = keys;
            m_values = values;
        }
    }

    /// <summary>
    /// The numbers are fixed because they are what ends up in the stored text.
    /// </summary>
    private enum Colour
    {
        Blue = 0,
        Red = 1,
    }

    private sealed class ColourNames : SerializableDictionary<Colour, string>
    {
    }

    private sealed record Progress(string Name, int Status);

    /// <summary>
    /// Lets `JsonSerializer` write the two-array form when the dictionary is a property of another
    /// object; without a converter it would be treated as an ordinary dictionary.
    /// </summary>
    [JsonConverter(typeof(SerializableDictionaryJsonConverter<ProgressDictionary>))]
    private sealed class ProgressDictionary : SerializableDictionary<string, Progress>
    {
    }

    private sealed class Document
    {
        public string Title { get; set; } = string.Empty;

        /// <summary>
        /// Starts as an empty dictionary, not null, because the nested initializer used in the test
        /// adds to the existing instance.
        /// </summary>
        public ProgressDictionary Steps { get; set; } = [];
    }

    // What a native build knows of these types: the documents and the arrays the dictionaries store.
    [JsonSerializable(typeof(Document))]
    [JsonSerializable(typeof(string[]))]
    [JsonSerializable(typeof(Progress[]))]
    [JsonSerializable(typeof(Colour[]))]
    private sealed partial class TestJson : JsonSerializerContext
    {
    }

    [Fact]
    public void An_empty_dictionary_is_stored_as_two_empty_arrays_and_loads_back_empty()
    {
        var dict = new ScoreDictionary();
        dict.OnBeforeSerialize();
        // Preparing an empty dictionary gives empty arrays, not null ones, so the stored text
        // still has both members.
        Assert.Empty(dict.StoredKeys!);
        Assert.Empty(dict.StoredValues!);
        Assert.Equal("""{"m_keys":[],"m_values":[]}""", dict.ToJson());

        // The old entry must vanish: two empty arrays are a valid stored form and replace the
        // contents. After the load the arrays are released, so both are null.
        var loaded = new ScoreDictionary { ["old"] = 1 };
        loaded.LoadFromJson("""{"m_keys":[],"m_values":[]}""");
        Assert.Empty(loaded);
        Assert.Null(loaded.StoredKeys);
        Assert.Null(loaded.StoredValues);
    }

    [Fact]
    public void A_key_stored_twice_keeps_its_last_value()
    {
        var dict = new ScoreDictionary();
        // Entries are applied in order: "a" becomes 1, "b" becomes 2, then "a" is overwritten with
        // 3, leaving two entries and no error.
        dict.SetStored(["a", "b", "a"], [1, 2, 3]);
        dict.OnAfterDeserialize();
        Assert.Equal(3, dict["a"]);
        Assert.Equal(2, dict["b"]);
        Assert.Equal(2, dict.Count);
    }

    [Theory]
    [InlineData("""{"m_keys":["x","y"],"m_values":[1]}""")]
    [InlineData("""{"m_keys":["x"]}""")]
    [InlineData("""{"m_values":[1]}""")]
    [InlineData("""{"m_keys":null,"m_values":[1]}""")]
    [InlineData("""{}""")]
    public void A_stored_form_with_missing_or_mismatched_arrays_keeps_the_current_contents(string json)
    {
        var dict = new ScoreDictionary { ["kept"] = 7 };
        // Arrays that are missing, null or of unequal length, such as two keys with one value,
        // cannot be paired. The load then changes nothing and does not throw, unlike text that is
        // malformed.
        dict.LoadFromJson(json);
        Assert.Equal([new KeyValuePair<string, int>("kept", 7)], dict);
    }

    [Fact]
    public void Strings_to_integers_are_stored_as_the_two_member_object_and_load_back()
    {
        var dict = new ScoreDictionary { ["k"] = 5 };
        var json = dict.ToJson();
        Assert.Equal("""{"m_keys":["k"],"m_values":[5]}""", json);

        var loaded = new ScoreDictionary();
        loaded.LoadFromJson(json);
        Assert.Equal(5, loaded["k"]);
        Assert.Single(loaded);
    }

    [Fact]
    public void Inside_another_object_the_dictionary_keeps_its_stored_form_and_records_are_objects()
    {
        var doc = new Document { Title = "run", Steps = { ["lvl1"] = new Progress("lvl1", 1) } };

        var json = JsonSerializer.Serialize(doc, TestJson.Default.Document);
        Assert.Equal("""{"Title":"run","Steps":{"m_keys":["lvl1"],"m_values":[{"Name":"lvl1","Status":1}]}}""", json);

        var back = JsonSerializer.Deserialize(json, TestJson.Default.Document)!;
        Assert.Equal(new Progress("lvl1", 1), back.Steps["lvl1"]);
    }

    [Fact]
    public void Enumeration_keys_are_numbers_and_unknown_members_are_ignored()
    {
        var dict = new ColourNames { [Colour.Red] = "red" };
        // `Colour[]` is known only to `TestJson`, so its options are passed here, while the string
        // and integer dictionaries elsewhere do without.
        Assert.Equal("""{"m_keys":[1],"m_values":["red"]}""", dict.ToJson(TestJson.Default.Options));

        var loaded = new ColourNames();
        // The values come before the keys, so pairing must wait until both arrays are read. The
        // unknown members must be skipped whole, including the nested object and its array.
        loaded.LoadFromJson("""{"version":2,"m_values":["blue"],"m_keys":[0],"extra":{"a":[1]}}""", TestJson.Default.Options);
        Assert.Equal("blue", loaded[Colour.Blue]);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("""{"m_keys":["a"],"m_values":["not a number"]}""")]
    [InlineData("{")]
    public void Text_that_is_not_the_stored_form_is_a_json_error(string json)
    {
        var dict = new ScoreDictionary { ["kept"] = 7 };
        // `ThrowsAny` also accepts subclasses, which matters because the parser reports broken
        // text such as "{" with a type derived from `JsonException`. The old entry survives, so
        // the contents may be touched only after the whole text has been read.
        Assert.ThrowsAny<JsonException>(() => dict.LoadFromJson(json));
        Assert.Equal(7, dict["kept"]);
    }

    [Fact]
    public void A_null_stored_key_is_skipped()
    {
        var dict = new ScoreDictionary();
        // The value at the same position is skipped along with the null key, so "b" still gets 2
        // and not 1.
        dict.LoadFromJson("""{"m_keys":[null,"b"],"m_values":[1,2]}""");
        Assert.Equal([new KeyValuePair<string, int>("b", 2)], dict);
    }

    [Fact]
    public void The_operations_fail_as_a_map_does()
    {
        var dict = new ScoreDictionary { ["a"] = 1 };
        Assert.Throws<KeyNotFoundException>(() => dict["missing"]);
        Assert.Throws<ArgumentException>(() => dict.Add("a", 2));

        IDictionary untyped = dict;
        untyped["b"] = 2;
        Assert.True(untyped.Contains("b"));
        ICollection<KeyValuePair<string, int>> pairs = dict;
        Assert.True(pairs.Remove(new KeyValuePair<string, int>("b", 2)));
        // Removing a pair needs both key and value to match: "a" holds 1, so asking for 9 returns
        // false and leaves the entry in place.
        Assert.False(pairs.Remove(new KeyValuePair<string, int>("a", 9)));
        Assert.Equal(["a"], dict.Keys);
    }
}
