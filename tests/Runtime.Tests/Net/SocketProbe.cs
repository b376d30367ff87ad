/*
 * Turns the callbacks of one socket into a list of short strings that tests compare or count. The
 * constructor assigns the handlers, and each of them passes its kind and data to Add, which notes
 * the thread and formats the data by its type.
 */
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Net;

/// <summary>Wires the four callbacks of an <see cref="OrvSocket"/> and records each event as "connected", "message XX XX",
/// "close" or "error text", with whether it ran on the test's (main) thread.</summary>
internal sealed class SocketProbe
{
    /// <summary>
    /// Taken from the constructing thread, so a probe has to be created on the thread that steps
    /// the frames.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public SocketProbe(OrvSocket? socket = null)
    {
        Socket = socket ?? new OrvSocket();
        Socket.OnConnected = data => Add("connected", data);
        Socket.OnMessage = data => Add("message", data);
        Socket.OnSocketClose = data => Add("close", data);
        Socket.OnSocketError = data => Add("error", data);
    }

    public OrvSocket Socket { get; }

    public List<string> Events { get; } = new();

    public List<byte[]> Payloads { get; } = new();

    public bool AllOnMainThread { get; private set; } = true;

    /// <summary>
    /// The added space keeps a kind from matching a longer word that starts with it.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e == kind || e.StartsWith(kind + " ", StringComparison.Ordinal));

    private void Add(string kind, object data)
    {
        // Once false it stays false, so a single call on another thread is enough to show.
        AllOnMainThread &= Environment.CurrentManagedThreadId == mainThread;
        switch (data)
        {
            case ByteBuffer buffer:
                var bytes = buffer.ToBytes();
                Payloads.Add(bytes);
                Events.Add(bytes.Length == 0 ? kind : kind + " " + Convert.ToHexString(bytes));
                break;
            case string text:
                Events.Add(text.Length == 0 ? kind : kind + " " + text);
                break;
            // Null or an unexpected type lands here, and the question mark makes it fail an exact
            // comparison.
            default:
                Events.Add(kind + " ?" + data);
                break;
        }
    }
}
