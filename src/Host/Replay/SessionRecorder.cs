using System.IO.Compression;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Host.Replay;

/// <summary>Writes what a client needs to replay its session: every transport event with the frame and poll it came
/// in, each frame's delta and checksum. Streams to a temporary file beside the target, which replaces the target
/// only when the recording completes.</summary>
internal sealed class SessionRecorder : IDisposable
{
    /// <summary>Longest object path written; longer ones are cut (both runs cut alike).</summary>
    public const int MaxPathBytes = 1024;

    private readonly string _path;
    private readonly string _temp;
    private readonly FileStream _file;
    private readonly BinaryWriter _out;
    private string[] _paths = [];
    private World? _world;
    private int _clients;
    private bool _stopped;
    private bool _done;

    private SessionRecorder(string path, string temp, FileStream file, RecordingHeader header)
    {
        _path = path;
        _temp = temp;
        _file = file;
        _file.Write(RecordingHeader.Magic);
        _out = new BinaryWriter(new GZipStream(file, CompressionLevel.Fastest, leaveOpen: true));
        WriteText(_out, header.ToJson(), int.MaxValue);
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Why the recording stopped early, or none.</summary>
    public string? Failure { get; private set; }

    /// <summary>A recorder writing to <paramref name="path"/>; none and a one-line reason when it cannot.</summary>
    public static SessionRecorder? Create(string path, RecordingHeader header, out string? error)
    {
        var full = Path.GetFullPath(path);
        var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            error = null;
            return new SessionRecorder(full, temp, file, header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--record: cannot write {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Records <paramref name="world"/>'s client transports and checksums.</summary>
    public void Attach(World world)
    {
        _world = world;
        NetworkWorld.Of(world).clientTransport = inner => new RecordingClient(inner, this, _clients++);
        world.FrameEnded += OnFrameEnded;
    }

    /// <summary>Frame <paramref name="frame"/> starts with <paramref name="delta"/>, which it returns.</summary>
    public float Frame(long frame, float delta)
    {
        Write(w =>
        {
            w.Write((byte)RecordKind.Frame);
            w.Write(frame);
            w.Write(delta);
        });
        Frames = frame;
        return delta;
    }

    /// <summary>The session stops after frame <paramref name="frame"/>.</summary>
    public void Stop(long frame)
    {
        if (!_stopped)
        {
            _stopped = true;
            Write(w =>
            {
                w.Write((byte)RecordKind.Stop);
                w.Write(frame);
            });
        }
    }

    /// <summary>Closes the recording and moves it over the target; a one-line reason when that failed.</summary>
    public string? Complete()
    {
        if (_done)
        {
            return Failure;
        }

        Write(w => w.Write((byte)RecordKind.End));
        Detach();
        try
        {
            _out.Dispose();
            _file.Flush(flushToDisk: true);
            _file.Dispose();
            if (Failure == null)
            {
                File.Move(_temp, _path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure ??= $"--record: cannot write {_path}: {e.Message}";
        }

        _done = true;
        TryDelete(_temp);
        return Failure;
    }

    /// <summary>Drops an incomplete recording.</summary>
    public void Dispose()
    {
        if (!_done)
        {
            _done = true;
            Detach();
            try
            {
                _out.Dispose();
                _file.Dispose();
            }
            catch (IOException)
            {
            }

            TryDelete(_temp);
        }
    }

    internal void Event(RecordKind kind, int client, int poll, ArraySegment<byte> data = default, int channel = 0) => Write(w =>
    {
        w.Write((byte)kind);
        w.Write(client);
        w.Write(poll);
        if (kind == RecordKind.Data)
        {
            w.Write((byte)channel);
            w.Write(data.Count);
            w.Write(data.AsSpan());
        }
    });

    internal static void WriteText(BinaryWriter w, string text, int maxBytes)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var length = Math.Min(bytes.Length, maxBytes);
        w.Write(length);
        w.Write(bytes, 0, length);
    }

    private void OnFrameEnded()
    {
        if (_world is not { IsDisposed: false } world)
        {
            return;
        }

        var (paths, hashes) = WorldChecksum.Compute(world);
        Write(w =>
        {
            if (!paths.AsSpan().SequenceEqual(_paths))
            {
                _paths = paths;
                w.Write((byte)RecordKind.Objects);
                w.Write(paths.Length);
                foreach (var path in paths)
                {
                    WriteText(w, path, MaxPathBytes);
                }
            }

            w.Write((byte)RecordKind.Checksum);
            w.Write(hashes.Length);
            foreach (var hash in hashes)
            {
                w.Write(hash);
            }
        });
    }

    private void Write(Action<BinaryWriter> write)
    {
        if (Failure != null || _done)
        {
            return;
        }

        try
        {
            write(_out);
        }
        catch (IOException e)
        {
            Failure = $"--record: stopped writing {_path}: {e.Message}";
            Debug.LogError("orv-host: " + Failure);
        }
    }

    private void Detach()
    {
        if (_world is { } world)
        {
            world.FrameEnded -= OnFrameEnded;
            NetworkWorld.Of(world).clientTransport = null;
            _world = null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
