using Orv.Engine;
using Orv.Host.Session;

namespace Orv.Host.Demo;

/// <summary>The host's demo scene as a whole: it goes the moment a load starts, so a game (or a failed one) never
/// draws over the demo's shapes.</summary>
internal sealed class HostDemo : Behaviour
{
    private HostSession? _session;

    /// <summary>The demo's root objects.</summary>
    public List<GameObject> Parts { get; } = new();

    protected override void Awake()
    {
        _session = HostSession.CurrentOrNull;
        if (_session != null)
        {
            _session.LoadStarting += Remove;
        }
    }

    protected override void OnDestroy()
    {
        if (_session != null)
        {
            _session.LoadStarting -= Remove;
        }
    }

    private void Remove()
    {
        foreach (var part in Parts.Where(p => p))
        {
            DestroyImmediate(part);
        }

        Parts.Clear();
        DestroyImmediate(gameObject);
    }
}
