using Orv.Engine;

namespace Framework;

/// <summary>Marks its scene object to survive scene changes when it is created.</summary>
public sealed class DonDestroy : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
