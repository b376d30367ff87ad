namespace Orv.Engine;

/// <summary>The UI's record of which texts use which dynamic font, per world, so a re-packed font's texts can be
/// rebuilt (<c>RebuildForFont</c>, which the runtime's rebuild tracker finds by name).</summary>
/// <remarks>Acts on the current world (or on one shared record outside any world). Call from that world's main
/// thread.</remarks>
public static class FontUpdateTracker
{
    private static readonly FontTextRegistry s_outsideWorlds = new();

    /// <summary>Records that <paramref name="text"/> draws with its current font; a text tracked before under
    /// another font moves to this one. A text without a font is only forgotten.</summary>
    public static void TrackText(IFontTextElement text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Registry.Track(text);
    }

    /// <summary>Forgets <paramref name="text"/>, whatever font it was tracked under.</summary>
    public static void UntrackText(IFontTextElement text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Registry.Untrack(text);
    }

    /// <summary>Forgets every text <paramref name="match"/> picks, in the current world and in the record outside
    /// any world, so an owner that goes away leaves none of its texts behind.</summary>
    public static void UntrackTextsWhere(Func<IFontTextElement, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (World.CurrentOrNull is { } world)
        {
            world.GetService<FontTextRegistry>().UntrackWhere(match);
        }

        s_outsideWorlds.UntrackWhere(match);
    }

    /// <summary>The texts tracked under <paramref name="font"/>, in the order they were tracked.</summary>
    public static IReadOnlyList<IFontTextElement> TextsUsing(Font font) => Registry.TextsUsing(font);

    private static FontTextRegistry Registry =>
        World.CurrentOrNull is { } world ? world.GetService<FontTextRegistry>() : s_outsideWorlds;

    // Found by name through reflection: keep the name, and keep it static and non-public.
    private static void RebuildForFont(Font font)
    {
        foreach (var text in Registry.TextsUsing(font))
        {
            // One broken text must not leave the others on the old atlas layout.
            try
            {
                text.FontTextureChanged();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetForTests() => s_outsideWorlds.Clear();
}
