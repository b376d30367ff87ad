namespace Orv.Engine.Tests.Fonts;

/// <summary>The smallest text element: tracks itself while enabled, and on a font change requests its characters
/// again, counting rebuilds. A UI text does the same and then rebuilds its glyph quads.</summary>
public sealed class TestText : Behaviour, IFontTextElement
{
    public static readonly List<TestText> RebuildOrder = new();

    private Font? _font;

    public string text = string.Empty;

    public int Rebuilds;

    public Action? OnRebuild;

    public Font? font
    {
        get => _font;
        set
        {
            _font = value;
            if (isActiveAndEnabled)
            {
                FontUpdateTracker.TrackText(this);
            }
        }
    }

    public void FontTextureChanged()
    {
        Rebuilds++;
        RebuildOrder.Add(this);
        _font?.RequestCharactersInTexture(text);
        OnRebuild?.Invoke();
    }

    protected override void OnEnable() => FontUpdateTracker.TrackText(this);

    protected override void OnDisable() => FontUpdateTracker.UntrackText(this);
}
