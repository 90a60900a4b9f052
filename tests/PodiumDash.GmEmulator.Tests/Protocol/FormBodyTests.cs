/*
 * Checks how url-encoded form bodies are decoded, kept in order and stripped of a secret, by
 * parsing raw text and comparing the result.
 */
using PodiumDash.GmEmulator.Protocol;

namespace PodiumDash.GmEmulator.Tests.Protocol;

public sealed class FormBodyTests
{
    /// <summary>
    /// Broken escapes stay as written, and a name without "=" reads as an empty value, not as
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("a=x+y", "x y")]
    [InlineData("a=x%20y", "x y")]
    [InlineData("a=1%2B1%3D2%26more", "1+1=2&more")]
    [InlineData("a=%C3%A9t%C3%A9", "été")]
    [InlineData("a=%zz%4", "%zz%4")]
    [InlineData("a=", "")]
    [InlineData("a", "")]
    public void Values_decode_the_way_forms_are_encoded(string raw, string expected)
    {
        Assert.Equal(expected, FormBody.Parse(raw).Get("a"));
    }

    [Fact]
    public void Fields_keep_their_order_and_repeats()
    {
        // The empty piece between "&&" yields no field, and Get returns the first of repeated
        // names.
        var body = FormBody.Parse("b=1&a=2&b=3&&c=4");

        Assert.Equal([new("b", "1"), new("a", "2"), new("b", "3"), new("c", "4")], body.Fields);
        Assert.Equal("1", body.Get("b"));
        Assert.Null(body.Get("missing"));
    }

    [Fact]
    public void Redaction_replaces_only_the_secret_field_value()
    {
        // The name is matched after decoding, so "secret%4Bey" counts as secretKey.
        var body = FormBody.Parse("clientApiVersion=1.2&secret%4Bey=p%26w+d&gameId=7&note=secretKey%3Dp");

        Assert.Equal("clientApiVersion=1.2&secret%4Bey=[redacted]&gameId=7&note=secretKey%3Dp", body.RedactedRaw("secretKey"));
        Assert.Equal([new("clientApiVersion", "1.2"), new("secretKey", "[redacted]"), new("gameId", "7"), new("note", "secretKey=p")],
            body.RedactedFields("secretKey"));
    }
}
