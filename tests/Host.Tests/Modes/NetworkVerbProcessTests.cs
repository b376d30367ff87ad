namespace Orv.Host.Tests.Modes;

/// <summary>The network verbs as a user meets them: a game that is not there, or a bad line, ends at once with one
/// line and exit code 2.</summary>
public sealed class NetworkVerbProcessTests
{
    [Theory]
    [InlineData(new[] { "server", "NoSuchGame", "--port", "0" }, "orv-host server: no game at ")]
    [InlineData(new[] { "play", "NoSuchGame", "--connect", "127.0.0.1:7777", "--headless" }, "orv-host play: no game at ")]
    [InlineData(new[] { "play", "Arena", "--connect", "nowhere" }, "orv-host play: --connect needs HOST:PORT")]
    [InlineData(new[] { "server", "Arena", "--port", "http" }, "orv-host server: --port needs a whole number from 0 to 65535, not 'http'")]
    public void A_missing_game_or_a_bad_line_ends_with_one_line_and_code_2(string[] args, string line)
    {
        var (code, _, stderr) = HostProcess.Run(args);
        Assert.Equal(2, code);
        Assert.StartsWith(line, stderr.Split('\n').First(l => l.StartsWith("orv-host ", StringComparison.Ordinal)));
        Assert.DoesNotContain("   at ", stderr);
    }
}
