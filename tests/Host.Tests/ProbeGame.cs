using Orv.Engine;

namespace Orv.Host.Tests;

/// <summary>Game code in a test: makes one request from its Update and notes when the completion callback comes.</summary>
internal sealed class ProbeGame : Behaviour
{
    private bool _inRequest;

    public GameRequest? Request { get; set; }

    /// <summary>Frames the world had finished when the request was made and when the callback came.</summary>
    public int EndedAtRequest { get; private set; } = -1;

    public List<(int EndedFrames, bool InsideRequest, bool Success, string Data)> Callbacks { get; } = new();

    /// <summary>Counts finished frames; set by the test from the world's FrameEnded.</summary>
    public int EndedFrames { get; set; }

    protected override void Update()
    {
        if (Request == null || EndedAtRequest >= 0)
        {
            return;
        }

        EndedAtRequest = EndedFrames;
        _inRequest = true;
        try
        {
            Request.Invoke((ok, data) => Callbacks.Add((EndedFrames, _inRequest, ok, data)));
        }
        finally
        {
            _inRequest = false;
        }
    }
}
