/*
 * Keeps two maps in step: each tracked text to its font, and each font to its texts in tracking
 * order. Track and Untrack update both, and bulk removal goes through Untrack. Removal relies on
 * the font recorded at tracking time, so it works even after the text's font has changed.
 */
namespace Orv.Engine;

/// <summary>One world's texts by font, for <see cref="FontUpdateTracker"/>; kept as a world service.</summary>
internal sealed class FontTextRegistry
{
    private readonly Dictionary<Font, List<IFontTextElement>> _byFont = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IFontTextElement, Font> _fontOf = new(ReferenceEqualityComparer.Instance);

    public void Track(IFontTextElement text)
    {
        var font = text.font;
        if (_fontOf.TryGetValue(text, out var old))
        {
            // Returning here keeps the text's place in the list and prevents a duplicate entry.
            if (ReferenceEquals(old, font))
            {
                return;
            }

            Untrack(text);
        }

        // Tested after the untrack above, so a text that lost its font ends up forgotten.
        if (font is null || !font)
        {
            return;
        }

        if (!_byFont.TryGetValue(font, out var texts))
        {
            _byFont[font] = texts = new List<IFontTextElement>();
        }

        texts.Add(text);
        _fontOf[text] = font;
    }

    public void Untrack(IFontTextElement text)
    {
        if (!_fontOf.Remove(text, out var font))
        {
            return;
        }

        var texts = _byFont[font];
        texts.Remove(text);
        if (texts.Count == 0)
        {
            _byFont.Remove(font);
        }
    }

    /// <summary>A copy, so texts may track and untrack while it is walked; destroyed texts are dropped first.</summary>
    public IReadOnlyList<IFontTextElement> TextsUsing(Font font)
    {
        if (!_byFont.TryGetValue(font, out var texts))
        {
            return [];
        }

        // Copied first because Untrack edits this same list, which would break the enumeration.
        foreach (var dead in texts.Where(t => t is Object o && !o).ToArray())
        {
            Untrack(dead);
        }

        return texts.ToArray();
    }

    public void UntrackWhere(Func<IFontTextElement, bool> match)
    {
        foreach (var text in _fontOf.Keys.Where(match).ToArray())
        {
            Untrack(text);
        }
    }

    public void Clear()
    {
        _byFont.Clear();
        _fontOf.Clear();
    }
}
