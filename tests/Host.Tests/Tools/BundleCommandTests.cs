/*
 * Checks that packing a bundle keeps the game's manifest in step with it. BundleCommand.Run takes
 * a source folder and a target file, and updates game.manifest.json only where the target's folder
 * already has one. The last test reads the sample game's folder instead, so it needs the host
 * build to have packed that game first.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Orv.Host.Tests.Games;
using Orv.Host.Tools;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Tools;

public sealed class BundleCommandTests
{
    [Fact]
    public void A_bundle_packed_into_a_game_directory_is_listed_in_its_manifest_and_the_other_entries_stay()
    {
        using var folder = new TempFolder();
        var source = Directory.CreateDirectory(Path.Combine(folder.Path, "src")).FullName;
        File.WriteAllText(Path.Combine(source, "note.txt"), "hello");
        var game = Directory.CreateDirectory(Path.Combine(folder.Path, "game")).FullName;
        // AB and CD are no real hashes and neither file exists, so finding them unchanged
        // afterwards shows that entries of other files are neither recomputed nor dropped.
        File.WriteAllText(Path.Combine(game, "game.manifest.json"), "{\"files\":{\"main.dll.bytes\":\"AB\",\"old.bundle\":\"CD\"}}");
        var bundle = Path.Combine(game, "g.bundle");

        var code = BundleCommand.Run([source, bundle], TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        var files = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "game.manifest.json"))).RootElement.GetProperty("files");
        // A manifest entry is the SHA-256 of the bundle's bytes as upper-case hex.
        Assert.Equal(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(bundle))), files.GetProperty("g.bundle").GetString());
        Assert.Equal(("AB", "CD"), (files.GetProperty("main.dll.bytes").GetString(), files.GetProperty("old.bundle").GetString()));
    }

    [Fact]
    public void A_bundle_packed_anywhere_else_writes_no_manifest()
    {
        using var folder = new TempFolder();
        var source = Directory.CreateDirectory(Path.Combine(folder.Path, "src")).FullName;
        File.WriteAllText(Path.Combine(source, "note.txt"), "hello");

        Assert.Equal(0, BundleCommand.Run([source, Path.Combine(folder.Path, "g.bundle")], TextWriter.Null, TextWriter.Null));
        Assert.False(File.Exists(Path.Combine(folder.Path, "game.manifest.json")));
    }

    [Fact]
    public void The_host_build_lists_the_sample_games_bundle_in_its_manifest()
    {
        var manifest = File.ReadAllText(Path.Combine(SampleGameTests.HelloGame, "game.manifest.json"));
        var hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(SampleGameTests.HelloGame, "hello.bundle"))));

        // The search text has no space after the colon, so the manifest must be written as compact
        // JSON.
        Assert.Contains("\"hello.bundle\":\"" + hash + "\"", manifest, StringComparison.Ordinal);
    }
}
