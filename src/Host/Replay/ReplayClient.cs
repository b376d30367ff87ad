using Orv.Networking;

namespace Orv.Host.Replay;

/// <summary>A client transport without a network: each poll raises the events recorded for that poll; what the game
/// sends goes nowhere.</summary>
internal sealed class ReplayClient : TransportClient
{
    // What a send would be split at; sends are dropped, so only the client's batching sees it.
    private const int PacketSize = 1200;

    private readonly SessionReplayer _replayer;
    private readonly int _ordinal;
    private int _poll;
    private bool _connecting;
    private bool _connected;

    public ReplayClient(SessionReplayer replayer, int ordinal)
    {
        _replayer = replayer;
        _ordinal = ordinal;
    }

    public override bool Connected => _connected;

    public override bool Connecting => _connecting && !_connected;

    public override void Connect(string address, int port) => _connecting = true;

    public override void Send(ArraySegment<byte> data, int channel)
    {
    }

    public override void Disconnect()
    {
        _connecting = false;
        _connected = false;
    }

    public override void Poll(float elapsedSeconds)
    {
        _poll++;
        while (_replayer.Take(_ordinal, _poll) is { } recorded)
        {
            switch (recorded.Kind)
            {
                case RecordKind.Connected:
                    _connected = true;
                    OnConnected?.Invoke();
                    break;
                case RecordKind.Data:
                    OnData?.Invoke(recorded.Data, recorded.Channel);
                    break;
                default:
                    _connected = false;
                    _connecting = false;
                    OnDisconnected?.Invoke();
                    break;
            }
        }
    }

    public override int GetMaxPacketSize(int channel) => PacketSize;
}
