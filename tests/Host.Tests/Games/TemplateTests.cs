using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Games;

/// <summary>The game template, as a game author uses it: installed, instantiated into a new folder against this
/// checkout, built, and its own tests run (they load the packed game in a headless host that holds the game's server
/// classes).</summary>
public sealed class TemplateTests
{
    [Fact]
    public void A_relative_checkout_path_stops_the_first_build_with_one_clear_error()
    {
        using var temp = new TempFolder();
        var game = GameTemplate.Instantiate(temp.Path, "LostGame", orvRoot: "../orv");

        var (code, output) = GameTemplate.Run(game, "build", Path.Combine(game, "LostGame"));

        Assert.NotEqual(0, code);
        Assert.Contains("OrvRoot '../orv' is not an Orv checkout: it must be the absolute path of the folder holding Orv.sln", output);
        Assert.DoesNotContain("NETSDK1013", output);
    }

    [Fact]
    public void A_game_made_from_the_template_builds_and_passes_its_tests()
    {
        using var temp = new TempFolder();
        var game = GameTemplate.Instantiate(temp.Path, "MyGame");

        var output = GameTemplate.Dotnet(game, "test", Path.Combine(game, "MyGame.Tests"));

        Assert.Contains("Passed!", output);
        Assert.True(File.Exists(Path.Combine(game, "MyGame", "bin", "Debug", "game", "MyGame", "game.manifest.json")), output);
        Assert.True(File.Exists(Path.Combine(game, "MyGame", "bin", "Debug", "game", "MyGame", "game.bundle")), output);

        // The game's tests fail when its headless host misses the server class; it ships beside the host, never in
        // the game directory.
        Assert.True(File.Exists(Path.Combine(game, "MyGame.Tests", "bin", "Debug", "net10.0", "MyGame.Server.dll")), output);
        Assert.Empty(Directory.GetFiles(Path.Combine(game, "MyGame", "bin", "Debug", "game", "MyGame"), "*Server*"));
    }
}
