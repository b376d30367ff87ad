/*
 * Counts trigger enters minus exits and recolours the pad after each change. With two balls on it
 * the count is 2; when one leaves it is 1 and the pad stays lit.
 */
using Orv.Engine;

namespace Orv.Host.Demo;

/// <summary>A trigger pad that glows while anything is on it.</summary>
internal sealed class GlowPad : Behaviour
{
    private static readonly Color Dim = new(0.2f, 0.25f, 0.45f);
    private static readonly Color Lit = new(0.4f, 0.9f, 1f);
    private int _inside;

    public bool IsLit => _inside > 0;

    protected override void Start() => Show();

    protected override void OnTriggerEnter(Collider other)
    {
        _inside++;
        Show();
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Clamped at zero so that an unmatched exit cannot cancel the next enter.
        _inside = Math.Max(0, _inside - 1);
        Show();
    }

    private void Show() => GetComponent<MeshRenderer>()!.color = IsLit ? Lit : Dim;
}
