/*
 * Runs HostSettings.Load against real files: the one shipped beside the host, and small ones
 * written to a temporary folder. Load ends in one of two ways, a settings object with a null error
 * or a null object with an error, and adds lesser findings to the warnings list the caller passes
 * in. The tests take these paths in turn: shipped values against the built-in ones, file values
 * over defaults, bad content, an absent file and an unknown key. The mustExist flag decides what
 * an absent file means.
 */
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Settings;

public sealed class HostSettingsTests
{
    [Fact]
    public void Shipped_file_loads_cleanly_and_matches_the_built_in_fallback()
    {
        var warnings = new List<string>();
        var path = Path.Combine(HostProcess.AppDirectory, HostSettings.FileName);

        // With mustExist set, an absent shipped file ends in an error rather than in the fallback,
        // which would only compare the built-in values with themselves.
        var loaded = HostSettings.Load(path, mustExist: true, warnings, out var error);

        Assert.Null(error);
        Assert.Empty(warnings);
        Assert.NotNull(loaded);

        // A missing file falls back to the built-in values, so they must say what the shipped file says.
        var builtIn = new HostSettings();
        Assert.Equal(builtIn.LoginCode, loaded.LoginCode);
        Assert.Equal(builtIn.GamesFolder, loaded.GamesFolder);
        Assert.Equal(builtIn.NetStatus, loaded.NetStatus);
        Assert.Equal(builtIn.GameCfg, loaded.GameCfg);
        Assert.Equal(builtIn.GameViewInfo, loaded.GameViewInfo);
        Assert.Equal(builtIn.SdkInfo, loaded.SdkInfo);
        // Both sides are sorted by key, so the pairs must agree while the order in which they are
        // listed does not count.
        Assert.Equal(builtIn.States.OrderBy(p => p.Key), loaded.States.OrderBy(p => p.Key));
        Assert.Equal(builtIn.AnswerDelayFrames, loaded.AnswerDelayFrames);
        Assert.Equal(builtIn.CustomState, loaded.CustomState);
        Assert.Equal(builtIn.CustomStateData, loaded.CustomStateData);
        // The folder must resolve to games beside the host. A separator at the end is trimmed
        // first, so the path passes with or without one.
        Assert.Equal(Path.Combine(HostProcess.AppDirectory, "games"), loaded.GamesFolderPath.TrimEnd(Path.DirectorySeparatorChar));
    }

    [Fact]
    public void Values_from_the_file_replace_the_defaults_and_relative_folders_follow_the_file()
    {
        using var dir = new TempFolder();
        var path = dir.Write("host.json", """
            {
              // comments and trailing commas are allowed, as people edit this file by hand
              "loginCode": "abc-123-secret",
              "gamesFolder": "my games",
              "netStatus": 0,
              "gameCfg": { "a" : [1, 2] },
              "states": { "level": 3, "name": "x" },
              "answerDelayFrames": 4,
            }
            """);

        var s = HostSettings.Load(path, mustExist: true, new List<string>(), out var error);

        Assert.Null(error);
        Assert.NotNull(s);
        Assert.Equal("abc-123-secret", s.LoginCode);
        Assert.Equal(0, s.NetStatus);
        // An object is kept as JSON text with the spacing taken out, so the spaces around the
        // colon and after the comma in the file are gone.
        Assert.Equal("""{"a":[1,2]}""", s.GameCfg);
        // Each state is kept as the JSON text of its value: the number 3 reads 3, while the string
        // x keeps its quotes, so a number and a string with the same characters stay distinct.
        Assert.Equal("3", s.States["level"]);
        Assert.Equal("\"x\"", s.States["name"]);
        Assert.Equal(4, s.AnswerDelayFrames);
        // The file has no sdkInfo key, so the built-in value must come through.
        Assert.Equal(new HostSettings().SdkInfo, s.SdkInfo);
        // The base is the folder that holds host.json, so the result does not depend on where the
        // process was started.
        Assert.Equal(Path.Combine(dir.Path, "my games"), s.GamesFolderPath);
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON (line 1")]
    [InlineData("{\n  \"netStatus\": 1,\n  oops\n}", "not valid JSON (line 3")]
    [InlineData("[]", "top level must be a JSON object")]
    [InlineData("""{"loginCode": ""}""", "\"loginCode\" must be a non-empty string")]
    [InlineData("""{"loginCode": 42}""", "\"loginCode\" must be a non-empty string")]
    [InlineData("""{"netStatus": 3}""", "\"netStatus\" must be a whole number from 0 to 2")]
    [InlineData("""{"netStatus": 1.5}""", "\"netStatus\" must be a whole number from 0 to 2")]
    [InlineData("""{"gameCfg": "text"}""", "\"gameCfg\" must be a JSON object")]
    [InlineData("""{"states": []}""", "\"states\" must be a JSON object")]
    [InlineData("""{"answerDelayFrames": 0}""", "\"answerDelayFrames\" must be a whole number from 1 to 600")]
    [InlineData("""{"loginCode": "\ud800"}""", "line 1: a lone UTF-16 surrogate escape")]
    [InlineData("{\n  \"states\": { \"\\udc00\": 1 }\n}", "line 2: a lone UTF-16 surrogate escape")]
    [InlineData("""{"gameCfg": { "a": "\ud83d" }}""", "line 1: a lone UTF-16 surrogate escape")]
    public void A_bad_file_gives_one_line_naming_the_file_and_the_fault(string text, string fault)
    {
        using var dir = new TempFolder();
        var path = dir.Write("host.json", text);

        // Although mustExist is false, the defaults must not step in: the fallback is for an
        // absent file, and one that is present but broken ends the load.
        var s = HostSettings.Load(path, mustExist: false, new List<string>(), out var error);

        Assert.Null(s);
        Assert.NotNull(error);
        Assert.StartsWith(path, error);
        Assert.Contains(fault, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_missing_file_falls_back_to_the_defaults_with_a_warning_unless_it_was_named()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "absent.json");
        var warnings = new List<string>();

        var fallback = HostSettings.Load(path, mustExist: false, warnings, out var fallbackError);
        var named = HostSettings.Load(path, mustExist: true, new List<string>(), out var namedError);

        Assert.NotNull(fallback);
        Assert.Null(fallbackError);
        Assert.Equal(new HostSettings().LoginCode, fallback.LoginCode);
        Assert.Contains(warnings, w => w.Contains(path, StringComparison.Ordinal));
        Assert.Null(named);
        Assert.Equal($"{path}: settings file not found", namedError);
    }

    [Fact]
    public void An_unknown_key_is_reported_as_a_warning_and_does_not_stop_the_load()
    {
        using var dir = new TempFolder();
        var warnings = new List<string>();

        var s = HostSettings.Load(dir.Write("host.json", """{"loginKode": "typo"}"""), mustExist: true, warnings, out _);

        Assert.NotNull(s);
        // The whole list is compared, so this one warning and no other may appear. It gives the
        // file's name without its folder, unlike the errors above, which start with the full path.
        Assert.Equal(["host.json: unknown key \"loginKode\" ignored"], warnings);
    }
}
