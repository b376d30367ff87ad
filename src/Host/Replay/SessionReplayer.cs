using System.Globalization;
using System.IO.Compression;
using Orv.Engine;
using Orv.Networking;

namespace Orv.Host.Replay;

/// <summary>Plays a recording back into a world: gives each frame its recorded delta, stands in for the client's
/// transport with the recorded events, and compares the world's checksum after every frame. Reads the file as the
/// frames go, so memory holds one frame's records.</summary>
internal sealed class SessionReplayer : IDisposable
{
    /// <summary>Largest datagram taken from a file.</summary>
    public const int MaxDatagram = 1 << 20;

    /// <summary>Most objects one checksum may name.</summary>
    public const int MaxObjects = 1 << 20;

    private readonly Stream _file;
    private readonly BinaryReader _in;
    private readonly Queue<RecordedEvent> _events = new();
    private string[] _paths = [];
    private ulong[]? _expected;
    private World? _world;
    private int _clients;
    private long _frame;
    private RecordKind? _next;

    private SessionReplayer(Stream file, RecordingHeader header, BinaryReader reader)
    {
        _file = file;
        Header = header;
        _in = reader;
    }

    public RecordingHeader Header { get; }

    /// <summary>The paths of the world's objects as recorded for the frame read last, in checksum order.</summary>
    public IReadOnlyList<string> Objects => _paths;

    /// <summary>The last frame of the session (the one its stop followed), once read.</summary>
    public long? StopFrame { get; private set; }

    /// <summary>Frames whose checksum matched.</summary>
    public long Matched { get; private set; }

    /// <summary>The first mismatch or read error, as one line; none so far.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the recording has no more frames.</summary>
    public bool Finished { get; private set; }

    /// <summary>Opens <paramref name="path"/>; none and a one-line reason when it is no recording.</summary>
    public static SessionReplayer? Open(string path, out string? error)
    {
        Stream? file = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> magic = stackalloc byte[RecordingHeader.Magic.Length];
            if (file.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) != magic.Length || !magic.SequenceEqual(RecordingHeader.Magic))
            {
                file.Dispose();
                error = $"{path} is not a session recording";
                return null;
            }

            var reader = new BinaryReader(new GZipStream(file, CompressionMode.Decompress, leaveOpen: true));
            var header = RecordingHeader.FromJson(ReadText(reader, 1 << 16));
            if (header == null)
            {
                file.Dispose();
                error = $"{path}: the recording's header is damaged";
                return null;
            }

            var replayer = new SessionReplayer(file, header, reader);
            replayer._next = replayer.ReadKind();
            error = replayer.Failure;
            return replayer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            file?.Dispose();
            error = e is EndOfStreamException or InvalidDataException
                ? $"{path} is truncated or damaged"
                : $"cannot read {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Stands in for <paramref name="world"/>'s client transports and checks its frames.</summary>
    public void Attach(World world)
    {
        _world = world;
        NetworkWorld.Of(world).clientTransport = _ => new ReplayClient(this, _clients++);
        world.FrameEnded += OnFrameEnded;
    }

    /// <summary>Reads frame <paramref name="frame"/>'s records and returns its delta (0 once the recording is over or
    /// has failed).</summary>
    public float BeginFrame(long frame)
    {
        _frame = frame;
        _events.Clear();
        _expected = null;
        if (Failure != null || Finished)
        {
            return 0f;
        }

        try
        {
            if (_next != RecordKind.Frame)
            {
                Finished = true;
                return 0f;
            }

            var recorded = _in.ReadInt64();
            var delta = _in.ReadSingle();
            if (recorded != frame || !float.IsFinite(delta) || delta < 0)
            {
                Fail($"frame {frame}: the recording holds frame {recorded} here");
                return 0f;
            }

            while (Failure == null && (_next = ReadKind()) is { } kind && kind != RecordKind.Frame && kind != RecordKind.End)
            {
                ReadRecord(kind);
            }

            return delta;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Fail($"the recording is truncated or damaged (at frame {frame})");
            return 0f;
        }
    }

    /// <summary>The next event recorded for poll <paramref name="poll"/> of client side <paramref name="client"/>;
    /// none when that poll had no more.</summary>
    public RecordedEvent? Take(int client, int poll)
        => _events.TryPeek(out var next) && next.Client == client && next.Poll == poll ? _events.Dequeue() : null;

    public void Dispose()
    {
        if (_world is { } world)
        {
            world.FrameEnded -= OnFrameEnded;
            NetworkWorld.Of(world).clientTransport = null;
            _world = null;
        }

        _in.Dispose();
        _file.Dispose();
    }

    private void ReadRecord(RecordKind kind)
    {
        switch (kind)
        {
            case RecordKind.Connected or RecordKind.Disconnected:
                _events.Enqueue(new RecordedEvent(kind, _in.ReadInt32(), _in.ReadInt32(), default, 0));
                break;
            case RecordKind.Data:
                var client = _in.ReadInt32();
                var poll = _in.ReadInt32();
                var channel = _in.ReadByte();
                var length = _in.ReadInt32();
                if (length is < 0 or > MaxDatagram)
                {
                    throw new InvalidDataException("datagram length");
                }

                var bytes = _in.ReadBytes(length);
                if (bytes.Length != length)
                {
                    throw new EndOfStreamException();
                }

                _events.Enqueue(new RecordedEvent(kind, client, poll, bytes, channel));
                break;
            case RecordKind.Objects:
                var paths = new string[Count()];
                for (var i = 0; i < paths.Length; i++)
                {
                    paths[i] = ReadText(_in, SessionRecorder.MaxPathBytes);
                }

                _paths = paths;
                break;
            case RecordKind.Checksum:
                var hashes = new ulong[Count()];
                if (hashes.Length != _paths.Length)
                {
                    throw new InvalidDataException("checksum length");
                }

                for (var i = 0; i < hashes.Length; i++)
                {
                    hashes[i] = _in.ReadUInt64();
                }

                _expected = hashes;
                break;
            case RecordKind.Stop:
                StopFrame = _in.ReadInt64();
                break;
            default:
                throw new InvalidDataException("record kind");
        }
    }

    private int Count()
    {
        var count = _in.ReadInt32();
        return count is >= 0 and <= MaxObjects ? count : throw new InvalidDataException("count");
    }

    private RecordKind? ReadKind()
    {
        // A complete recording ends with its end record; without one it was cut short (the read throws).
        var b = _in.ReadByte();
        return Enum.IsDefined((RecordKind)b) ? (RecordKind)b : throw new InvalidDataException("record kind");
    }

    private static string ReadText(BinaryReader reader, int maxBytes)
    {
        var length = reader.ReadInt32();
        if (length < 0 || length > maxBytes)
        {
            throw new InvalidDataException("text length");
        }

        var bytes = reader.ReadBytes(length);
        return bytes.Length == length ? System.Text.Encoding.UTF8.GetString(bytes) : throw new EndOfStreamException();
    }

    private void OnFrameEnded()
    {
        if (_world is not { IsDisposed: false } world || Failure != null || Finished || (StopFrame is { } stop && _frame > stop))
        {
            return;
        }

        if (_events.Count > 0)
        {
            Fail($"frame {_frame}: the client did not take {_events.Count} recorded transport event(s) (it polled its transport differently)");
            return;
        }

        if (_expected == null)
        {
            Fail($"frame {_frame}: the recording has no checksum for this frame");
            return;
        }

        var (paths, hashes) = WorldChecksum.Compute(world);
        if (Difference(paths, hashes) is { } difference)
        {
            Fail($"frame {_frame}: {difference}");
            return;
        }

        Matched++;
    }

    private string? Difference(string[] paths, ulong[] hashes)
    {
        var expected = _expected!;
        for (int i = 0, j = 0; i < _paths.Length || j < paths.Length; i++, j++)
        {
            var order = i >= _paths.Length ? 1 : j >= paths.Length ? -1 : string.CompareOrdinal(_paths[i], paths[j]);
            if (order < 0)
            {
                return $"object '{_paths[i]}' is missing from the replay";
            }

            if (order > 0)
            {
                return $"object '{paths[j]}' exists only in the replay";
            }

            if (expected[i] != hashes[j])
            {
                return string.Create(CultureInfo.InvariantCulture, $"object '{paths[j]}' differs (recorded {expected[i]:x16}, replayed {hashes[j]:x16})");
            }
        }

        return null;
    }

    private void Fail(string failure) => Failure ??= failure;
}
