namespace Orv.Host.Session;

/// <summary>The requests the simulated game makes on its next frame (from the window's buttons and host scripts).</summary>
internal sealed class SimulatedGame
{
    private readonly Queue<GameRequest> _requests = new();

    /// <summary>Queues a request for the game's next frame.</summary>
    public void Enqueue(GameRequest request) => _requests.Enqueue(request);

    /// <summary>Takes the next request.</summary>
    public bool TryTake(out GameRequest request) => _requests.TryDequeue(out request!);
}
