/*
 * Wraps a client transport, forwarding calls to it and its events back out, and hands each event
 * to a session recorder on the way. Events are stamped with the client's ordinal and a running
 * poll count, which lets ReplayClient raise them again in the same poll.
 */
using Orv.Networking;
using Orv.Networking.Diagnostics;

namespace Orv.Host.Replay;

/// <summary>A client transport that records every event of the one it wraps, with the poll it came in.</summary>
internal sealed class RecordingClient : TransportClient
{
    private readonly TransportClient _inner;
    private readonly SessionRecorder _recorder;
    private readonly int _ordinal;
    private int _poll;

    public RecordingClient(TransportClient inner, SessionRecorder recorder, int ordinal)
    {
        _inner = inner;
        _recorder = recorder;
        _ordinal = ordinal;
        // These assignments replace any handlers the inner transport had, so listeners must attach
        // to this wrapper. Recording comes first, so an event is kept even if its handler throws.
        inner.OnConnected = () =>
        {
            recorder.Event(RecordKind.Connected, _ordinal, _poll);
            OnConnected?.Invoke();
        };
        inner.OnData = (data, channel) =>
        {
            recorder.Event(RecordKind.Data, _ordinal, _poll, data, channel);
            OnData?.Invoke(data, channel);
        };
        inner.OnDisconnected = () =>
        {
            recorder.Event(RecordKind.Disconnected, _ordinal, _poll);
            OnDisconnected?.Invoke();
        };
    }

    public override bool Connected => _inner.Connected;

    public override bool Connecting => _inner.Connecting;

    public override void Connect(string address, int port) => _inner.Connect(address, port);

    public override void Send(ArraySegment<byte> data, int channel) => _inner.Send(data, channel);

    public override void Disconnect() => _inner.Disconnect();

    public override void Poll(float elapsedSeconds)
    {
        // Counted before the inner poll, so events of the first poll carry 1; ReplayClient counts
        // the same way.
        _poll++;
        _inner.Poll(elapsedSeconds);
    }

    public override int GetMaxPacketSize(int channel) => _inner.GetMaxPacketSize(channel);

    public override LinkStatistics? GetLinkStatistics() => _inner.GetLinkStatistics();
}
