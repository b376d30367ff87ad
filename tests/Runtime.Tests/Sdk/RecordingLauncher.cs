using Orv.Engine;

namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

/// <summary>A launcher that records what reaches it, in the log as well so it can be ordered against other effects.</summary>
internal sealed class RecordingLauncher : IGameLauncher
{
    public List<string> Calls { get; } = new();

    public GameObject? Anchor { get; private set; }

    /// <summary>Runs inside <see cref="LoadGame"/>, as a game's entry method would.</summary>
    public Action? DuringLoad { get; set; }

    /// <summary>Runs inside <see cref="DestroyGame"/>, as a game's quit method would.</summary>
    public Action? DuringDestroy { get; set; }

    public void LoadGame(LoadGameModel model, GameObject gameObject)
    {
        Anchor = gameObject;
        Record($"LoadGame {model.ToJson()}");
        DuringLoad?.Invoke();
    }

    public void DestroyGame(DestroyGameModel model)
    {
        Record($"DestroyGame {model.ToJson()}");
        DuringDestroy?.Invoke();
    }

    private void Record(string call)
    {
        Calls.Add(call);
        Debug.Log("LAUNCHER " + call);
    }
}
