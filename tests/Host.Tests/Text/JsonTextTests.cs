/*
 * Checks the line that JsonText.LoneSurrogateLine reports for a surrogate, escaped or raw, that
 * has no partner; 0 means none was found.
 */
namespace Orv.Host.Tests.Text;

public sealed class JsonTextTests
{
    [Theory]
    [InlineData("""{"a":"plain"}""", 0)]
    [InlineData("""{"a":"\ud83d\ude00"}""", 0)]
    [InlineData("""{"a":"\u00e9\n"}""", 0)]
    [InlineData("""{"a":"\ud800"}""", 1)]
    [InlineData("""{"a":"\udc00"}""", 1)]
    [InlineData("""{"a":"\ud800x"}""", 1)]
    [InlineData("""{"a":"\ude00\ud83d"}""", 1)]
    // A record's text inside a string is read twice; an escaped escape is still one there.
    [InlineData("""{"a":"\\ud800"}""", 1)]
    [InlineData("""{"a":"\\\ud800"}""", 1)]
    [InlineData("""{"json":"{\"s\":\"\\ud800\"}"}""", 1)]
    [InlineData("{\n\"a\": 1,\n\"b\": \"\\uDBFF\"}", 3)]
    [InlineData("trailing \\", 0)]
    [InlineData("short \\ud8", 0)]
    public void Lone_surrogate_escapes_are_found_at_any_depth_with_their_line(string text, int line)
    {
        Assert.Equal(line, JsonText.LoneSurrogateLine(text));
    }

    [Fact]
    public void A_lone_surrogate_character_counts_too()
    {
        Assert.Equal(1, JsonText.LoneSurrogateLine("a\ud800b"));
        Assert.Equal(0, JsonText.LoneSurrogateLine("a\ud83d\ude00b"));
    }
}
