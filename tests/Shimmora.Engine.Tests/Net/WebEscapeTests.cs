/*
 * Pins down the form encoding done by WebEscape and WebForm with fixed input and output pairs. The
 * first theory goes both ways, the second covers input that only unescaping meets, and the last
 * test checks a whole form.
 */
using Shimmora.Engine.Net;

namespace Shimmora.Engine.Tests.Net;

public sealed class WebEscapeTests
{
    /// <summary>
    /// Characters beyond ASCII are escaped byte by byte in UTF-8: "한" is the three bytes ED 95 9C
    /// and becomes "%ED%95%9C". A space becomes "+", so a real plus must become "%2B".
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019", "abcXYZ019")]
    [InlineData("-._*", "-._*")]
    [InlineData("a b", "a+b")]
    [InlineData("&=+", "%26%3D%2B")]
    [InlineData("%/?#", "%25%2F%3F%23")]
    [InlineData("~!'()", "%7E%21%27%28%29")]
    [InlineData("\r\n\t", "%0D%0A%09")]
    [InlineData("한", "%ED%95%9C")]
    [InlineData("é€😀", "%C3%A9%E2%82%AC%F0%9F%98%80")]
    [InlineData("http://a.b/c?d=e f", "http%3A%2F%2Fa.b%2Fc%3Fd%3De+f")]
    [InlineData("", "")]
    public void Escape_and_unescape_are_each_others_inverse(string text, string escaped)
    {
        Assert.Equal(escaped, WebEscape.EscapeUrl(text));
        Assert.Equal(text, WebEscape.UnescapeUrl(escaped));
    }

    /// <summary>
    /// These pairs do not survive a round trip. "%FF" is well-formed hex but not valid UTF-8, so it
    /// yields the replacement character.
    /// </summary>
    [Theory]
    [InlineData("%ed%95%9c", "한")]
    [InlineData("a%20b+c", "a b c")]
    [InlineData("100%", "100%")]
    [InlineData("a%2", "a%2")]
    [InlineData("%zz%4", "%zz%4")]
    [InlineData("한+글", "한 글")]
    [InlineData("%FF", "\uFFFD")]
    public void Unescape_reads_lowercase_hex_and_leaves_broken_sequences_alone(string escaped, string text) =>
        Assert.Equal(text, WebEscape.UnescapeUrl(escaped));

    [Fact]
    public void Form_keeps_field_order_and_escapes_both_names_and_values()
    {
        var form = new WebForm();
        form.AddField("b", "2");
        form.AddField("a key", "x&y");
        form.AddField("n", 7);

        Assert.Equal("b=2&a+key=x%26y&n=7", form.Encode());
        Assert.Equal("b=2&a+key=x%26y&n=7"u8.ToArray(), form.Data);
        Assert.Throws<ArgumentException>(() => form.AddField("", "v"));
    }
}
