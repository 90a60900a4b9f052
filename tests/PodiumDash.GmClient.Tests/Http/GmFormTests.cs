/*
 * Pins the exact text GmForm produces: AddField calls are chained, and Encode joins the pairs as
 * name=value with & in the order they were added. The expected strings are written out by hand, so
 * a change in escaping, number format or field order shows up as a text difference.
 */
using System.Globalization;
using PodiumDash.GmClient.Http;
using Xunit;

namespace PodiumDash.GmClient.Tests.Http;

public sealed class GmFormTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a b", "a+b")]
    [InlineData("a&b=c+d", "a%26b%3Dc%2Bd")]
    [InlineData("Öğrenci ış", "%C3%96%C4%9Frenci+%C4%B1%C5%9F")]
    [InlineData("emoji \U0001F3CE", "emoji+%F0%9F%8F%8E")]
    [InlineData("-._~", "-._~")]
    [InlineData("100%/?#", "100%25%2F%3F%23")]
    public void Values_are_encoded_so_that_they_decode_back(string value, string encoded)
    {
        // A space becomes + while a real + becomes %2B, which is why turning + back into a space
        // before unescaping restores the input exactly.
        var form = new GmForm().AddField("v", value);

        Assert.Equal("v=" + encoded, form.Encode());
        Assert.Equal(value, Uri.UnescapeDataString(encoded.Replace('+', ' ')));
    }

    [Fact]
    public void Fields_keep_their_order_and_numbers_use_the_invariant_culture_whatever_the_thread_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // Turkish writes a decimal comma, so 1.2 would come out as 1,2 if the thread culture
            // leaked into the form.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
            // The long is 2^53 + 1, which a double cannot hold; passing it through one would end
            // in 992. Booleans become 1 and 0, and null keeps its name with an empty value.
            var form = new GmForm()
                .AddField("clientApiVersion", 1.2)
                .AddField("gameId", 42)
                .AddField("playerId", 9_007_199_254_740_993L)
                .AddField("price", 1.25m)
                .AddField("clientVersion", 1.25f)
                .AddField("isSubscription", true)
                .AddField("userInitiated", false)
                .AddField("negative", -3)
                .AddField("empty", (string?)null);

            Assert.Equal(
                "clientApiVersion=1.2&gameId=42&playerId=9007199254740993&price=1.25&clientVersion=1.25&isSubscription=1&userInitiated=0&negative=-3&empty=",
                form.Encode());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_lone_surrogate_goes_out_as_the_replacement_character()
    {
        // Half a surrogate pair has no UTF-8 form; EF BF BD is the encoding of U+FFFD.
        var form = new GmForm().AddField("v", "a\uD800b");

        Assert.Equal("v=a%EF%BF%BDb", form.Encode());
    }
}
