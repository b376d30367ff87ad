namespace Orv.Engine.Tests.Assets;

/// <summary>A component set by template documents; records whether it woke with its child present.</summary>
public sealed class TemplateMarker : Behaviour
{
    public int value;

    public bool SawChildOnAwake;

    protected override void Awake() => SawChildOnAwake = transform.childCount == 1;
}
