/*
 * Checks the packed sample game and its manifest: which files the pack step leaves, that their
 * hashes agree with GameManifest, and that an oversized manifest is refused. The packed directory
 * is only read; the manifest is enlarged in a copy.
 */
namespace Orv.Runtime.Tests.Launching;

using Orv.OrvMGSDK;

public sealed class GameDirectoryTests
{
    [Fact]
    public void The_pack_step_writes_the_four_game_files_and_a_manifest_and_nothing_of_the_host()
    {
        var files = Directory.GetFiles(GameDirs.HelloGame).Select(Path.GetFileName).Order(StringComparer.Ordinal);

        // Ordinal order puts capitals first, hence both ORVCPP files before game.manifest.json.
        Assert.Equal([GameDirs.Sdk, GameDirs.SdkPdb, GameDirs.Manifest, GameDirs.Game, GameDirs.GamePdb], files);
    }

    [Theory]
    [InlineData(GameDirs.Sdk)]
    [InlineData(GameDirs.SdkPdb)]
    [InlineData(GameDirs.Game)]
    [InlineData(GameDirs.GamePdb)]
    public void The_packed_manifest_lists_the_sha256_of_each_file_as_the_launcher_computes_it(string file)
    {
        var manifest = GameManifest.Read(GameDirs.HelloGame, file);
        byte[] content = File.ReadAllBytes(Path.Combine(GameDirs.HelloGame, file));

        manifest.Verify(file, content);
        // Inverting the last byte in memory changes the hash without touching the packed file.
        content[^1] ^= 0xFF;
        var error = Assert.Throws<InvalidDataException>(() => manifest.Verify(file, content));
        Assert.Equal($"integrity check failed: {file} (SHA-256 does not match game.manifest.json)", error.Message);
    }

    [Fact]
    public void A_manifest_far_larger_than_any_real_one_is_refused_before_it_is_parsed()
    {
        using var dirs = new GameDirs();
        // Leading spaces keep the text valid JSON, so only its size can be the reason for the
        // refusal.
        string dir = dirs.Copy("huge", d => File.WriteAllText(Path.Combine(d, GameDirs.Manifest), new string(' ', 200_000) + "{}"));

        var error = Assert.Throws<InvalidDataException>(() => GameManifest.Read(dir, GameDirs.Sdk));

        Assert.Equal("integrity check failed: ORVCPP.dll.bytes (game.manifest.json is too large)", error.Message);
    }
}
