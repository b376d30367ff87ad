using Orv.Engine;
using Orv.Host.Modes;
using Orv.Host.Session;

namespace Orv.Host.Replay;

/// <summary>One playback of a recording from its first frame: a fresh session, world and player data, stepped one
/// frame at a time by the caller.</summary>
internal sealed class ReplayRun : IDisposable
{
    private readonly DirectoryInfo _data;

    private ReplayRun(SessionReplayer replayer, HeadlessGameLoop loop, DirectoryInfo data)
    {
        Replayer = replayer;
        Loop = loop;
        _data = data;
    }

    public SessionReplayer Replayer { get; }

    public HeadlessGameLoop Loop { get; }

    public World World => Loop.World!;

    /// <summary>Frames run so far.</summary>
    public long Frame => Loop.Frames;

    /// <summary>How the run ended (0 and none at the recording's end, 1 and why at a mismatch); none while it goes on.</summary>
    public (int Code, string? Failure)? Ended { get; private set; }

    /// <summary>Starts a playback of <paramref name="replayer"/>'s recording with <paramref name="session"/>; the run
    /// owns the replayer from here on.</summary>
    public static ReplayRun Start(SessionReplayer replayer, HostSession session, string gamePath)
    {
        // The player's preferences start empty each time, and stay out of the user's own.
        var data = Directory.CreateTempSubdirectory("orv-replay-");
        Application.persistentDataPath = data.FullName;
        World.DefaultRandomSeed = replayer.Header.Seed;
        var loop = new HeadlessGameLoop(session, gamePath, replayer.Header.TickRate) { Paced = false };
        ReplayMode.Drive(loop, replayer);
        var run = new ReplayRun(replayer, loop, data);
        loop.Start();
        return run;
    }

    /// <summary>Runs the next frame unless the run has ended; true while it goes on.</summary>
    public bool Step()
    {
        if (Ended == null && Loop.Advance() is { } ended)
        {
            Ended = ended;
        }

        return Ended == null;
    }

    /// <summary>One hash of the world's objects' checksums now.</summary>
    public ulong Checksum()
    {
        var (paths, hashes) = WorldChecksum.Compute(World);
        var hash = 14695981039346656037UL;
        for (var i = 0; i < hashes.Length; i++)
        {
            hash = (hash ^ hashes[i]) * 1099511628211UL;
            hash = (hash ^ (ulong)paths[i].Length) * 1099511628211UL;
        }

        return hash;
    }

    public void Dispose()
    {
        Replayer.Dispose();
        Loop.Dispose();
        try
        {
            _data.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
