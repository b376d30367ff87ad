using Orv.Engine;
using Orv.Scripting;

namespace Orv.OrvMGSDK;

/// <summary>
/// A game directory's framework and game assemblies with their symbols, read and checked in full before anything is
/// loaded: regular files within the size cap, hashes as the manifest lists them, both images real assemblies. The bytes
/// that are checked are the bytes that are loaded.
/// </summary>
internal sealed class GameImage
{
    internal const string kSdkDll = "ORVCPP.dll.bytes";
    internal const string kSdkPdb = "ORVCPP.pdb.bytes";
    internal const string kGameDll = "main.dll.bytes";
    internal const string kGamePdb = "main.pdb.bytes";
    internal const string kEntryType = "main";

    private readonly List<FileStream> streams = [];
    private readonly long maxBytes;
    private byte[] sdkDll = [];
    private byte[]? sdkPdb;
    private byte[] gameDll = [];
    private byte[]? gamePdb;

    private GameImage(long maxBytes) => this.maxBytes = maxBytes;

    internal FileStream? SdkDll { get; private set; }

    internal FileStream? SdkPdb { get; private set; }

    internal FileStream? GameDll { get; private set; }

    internal FileStream? GamePdb { get; private set; }

    /// <summary>Opens and checks the four files of <paramref name="gamePath"/> in load order; on failure every stream
    /// it opened is closed again and the error names the file.</summary>
    internal static GameImage Read(string gamePath, long maxBytes)
    {
        var image = new GameImage(maxBytes);
        try
        {
            image.ReadAll(gamePath);
            return image;
        }
        catch
        {
            foreach (FileStream stream in image.streams)
            {
                stream.Dispose();
            }
            throw;
        }
    }

    /// <summary>Loads the framework assembly, then the game assembly, each with its symbols when present.</summary>
    internal void LoadInto(ScriptDomain domain)
    {
        Load(domain, sdkDll, sdkPdb);
        Load(domain, gameDll, gamePdb);
    }

    private void ReadAll(string gamePath)
    {
        GameManifest? manifest = null;
        SdkDll = Open(gamePath, kSdkDll, required: true);
        SdkPdb = Open(gamePath, kSdkPdb, required: false);
        (sdkDll, sdkPdb) = Verified(gamePath, ref manifest, SdkDll!, kSdkDll, SdkPdb, kSdkPdb);
        GameDll = Open(gamePath, kGameDll, required: true);
        GamePdb = Open(gamePath, kGamePdb, required: false);
        (gameDll, gamePdb) = Verified(gamePath, ref manifest, GameDll!, kGameDll, GamePdb, kGamePdb);
        // In a kept domain the name would find the previous game's entry and run it again.
        if (!ScriptDomain.DefinesTopLevelType(gameDll, kEntryType))
        {
            throw new InvalidDataException(kGameDll + " has no type " + kEntryType);
        }
        manifest!.VerifyOthers(gamePath, [kSdkDll, kSdkPdb, kGameDll, kGamePdb], AssetLimits.MaxBundleFileBytes);
    }

    // No existence test for a required file: a missing one fails as the open does.
    private FileStream? Open(string gamePath, string name, bool required)
    {
        string path = gamePath + "/" + name;
        if (!required && !File.Exists(path))
        {
            return null;
        }
        FileStream stream = GameFile.OpenRegular(path, name);
        streams.Add(stream);
        return stream;
    }

    private (byte[] Dll, byte[]? Pdb) Verified(string gamePath, ref GameManifest? manifest, FileStream dll, string dllName,
        FileStream? pdb, string pdbName)
    {
        byte[] dllBytes = GameFile.ReadAll(dll, dllName, maxBytes);
        byte[]? pdbBytes = pdb == null ? null : GameFile.ReadAll(pdb, pdbName, maxBytes);
        manifest ??= GameManifest.Read(gamePath, dllName);
        manifest.Verify(dllName, dllBytes);
        if (pdbBytes != null)
        {
            manifest.Verify(pdbName, pdbBytes);
        }
        ScriptDomain.ReadAssemblyName(dllBytes);
        return (dllBytes, pdbBytes);
    }

    private static void Load(ScriptDomain domain, byte[] dll, byte[]? pdb)
    {
        using var dllImage = new MemoryStream(dll, writable: false);
        using MemoryStream? pdbImage = pdb == null ? null : new MemoryStream(pdb, writable: false);
        domain.LoadAssembly(dllImage, pdbImage);
    }
}
