namespace Orv.Engine;

/// <summary>One box of an automatic GUI layout: a control, a space or a group of further entries.</summary>
/// <remarks>Built during the GUI pass and sized at the end of the frame, when every entry of its group is known.</remarks>
internal sealed class GuiLayoutEntry
{
    public GuiLayoutEntry(GuiLayoutEntryKind kind, int id)
    {
        Kind = kind;
        Id = id;
        if (kind is GuiLayoutEntryKind.Horizontal or GuiLayoutEntryKind.Vertical)
        {
            Children = new List<GuiLayoutEntry>();
        }
    }

    public GuiLayoutEntryKind Kind { get; }

    /// <summary>Place in the frame's call order, so next frame's same call finds where this one was drawn.</summary>
    public int Id { get; }

    public List<GuiLayoutEntry>? Children { get; }

    /// <summary>The container whose layout this entry is part of.</summary>
    public GuiContainer? Owner { get; init; }

    /// <summary>The container a scroll view entry shows.</summary>
    public GuiContainer? Content { get; set; }

    // The size the content needs, before options.
    public float NaturalWidth { get; set; }

    public float NaturalHeight { get; set; }

    public float? FixedWidth { get; private set; }

    public float? FixedHeight { get; private set; }

    public float MinWidthOption { get; private set; }

    public float MinHeightOption { get; private set; }

    public float MaxWidthOption { get; private set; } = float.PositiveInfinity;

    public float MaxHeightOption { get; private set; } = float.PositiveInfinity;

    // Whether the entry takes spare room when no option says otherwise (groups work it out from their children).
    public bool DefaultStretchWidth { get; set; }

    public bool DefaultStretchHeight { get; set; }

    public bool? ExpandWidthOption { get; private set; }

    public bool? ExpandHeightOption { get; private set; }

    /// <summary>Where the entry landed, relative to its container's origin.</summary>
    public Rect Rect { get; set; }

    public bool IsHorizontal => Kind == GuiLayoutEntryKind.Horizontal;

    public float MinWidth => FixedWidth ?? Math.Min(Math.Max(NaturalWidth, MinWidthOption), MaxWidthOption);

    public float MinHeight => FixedHeight ?? Math.Min(Math.Max(NaturalHeight, MinHeightOption), MaxHeightOption);

    public float MaxWidth => FixedWidth ?? Math.Max(MaxWidthOption, MinWidth);

    public float MaxHeight => FixedHeight ?? Math.Max(MaxHeightOption, MinHeight);

    public bool Stretches(bool horizontal) => horizontal
        ? FixedWidth == null && (ExpandWidthOption ?? DefaultStretchWidth)
        : FixedHeight == null && (ExpandHeightOption ?? DefaultStretchHeight);

    public float Min(bool horizontal) => horizontal ? MinWidth : MinHeight;

    public float Max(bool horizontal) => horizontal ? MaxWidth : MaxHeight;

    public void Apply(GUILayoutOption[]? options)
    {
        if (options == null)
        {
            return;
        }

        foreach (var o in options)
        {
            // Sizes from game code are only trusted when they are real, non-negative numbers.
            var v = float.IsFinite(o?.Value ?? float.NaN) ? Math.Max(0f, o!.Value) : 0f;
            switch (o?.Kind)
            {
                case GuiLayoutOptionKind.Width:
                    FixedWidth = v;
                    break;
                case GuiLayoutOptionKind.Height:
                    FixedHeight = v;
                    break;
                case GuiLayoutOptionKind.MinWidth:
                    MinWidthOption = v;
                    break;
                case GuiLayoutOptionKind.MaxWidth:
                    MaxWidthOption = o.Value >= 0f ? o.Value : 0f;
                    break;
                case GuiLayoutOptionKind.MinHeight:
                    MinHeightOption = v;
                    break;
                case GuiLayoutOptionKind.MaxHeight:
                    MaxHeightOption = o.Value >= 0f ? o.Value : 0f;
                    break;
                case GuiLayoutOptionKind.ExpandWidth:
                    ExpandWidthOption = o.Value != 0f;
                    break;
                case GuiLayoutOptionKind.ExpandHeight:
                    ExpandHeightOption = o.Value != 0f;
                    break;
            }
        }
    }
}
