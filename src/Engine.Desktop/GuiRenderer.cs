using Orv.Engine.Hosting;
using Raylib_cs;
using N = System.Numerics;

namespace Orv.Engine.Desktop;

using EngineFont = Orv.Engine.Font;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>Draws a frame's <see cref="GuiCommand"/> list as 2D rectangles and text over the scene. Text goes through
/// dynamic fonts: the command's own, else the GUI font (the settings' font file, or the shipped Latin font, with the
/// shipped Chinese font behind it).</summary>
internal sealed class GuiRenderer : IDisposable
{
    /// <summary>Pixel height the GUI font is rasterised at; GUI text sizes scale from it.</summary>
    internal const int GuiFontSize = 32;

    private const float Padding = GUI.ControlPadding;
    private const float LabelPadding = GUI.LabelPadding;
    private readonly Dictionary<EngineFont, RaylibFontAtlas> _atlases = new(ReferenceEqualityComparer.Instance);

    // Reused each frame, so the sweep for destroyed fonts allocates nothing while none is destroyed.
    private readonly List<EngineFont> _deadFonts = new();

    public GuiRenderer(string? fontPath)
    {
        DefaultFont = CreateGuiFont(fontPath);
    }

    /// <summary>The font of commands that name none.</summary>
    public EngineFont DefaultFont { get; }

    /// <summary>The font file at <paramref name="fontPath"/> when it is a drawable TrueType file, else the shipped
    /// Latin font; either with the shipped Chinese font as fallback.</summary>
    internal static EngineFont CreateGuiFont(string? fontPath)
    {
        if (fontPath != null && File.Exists(fontPath))
        {
            try
            {
                var font = EngineFont.LoadFromFile(fontPath, GuiFontSize);
                if (font.CanBeDrawn)
                {
                    font.fallbackFonts = [BuiltinFonts.CreateChinese(GuiFontSize)];
                    return font;
                }
            }
            catch (IOException e)
            {
                Debug.LogWarning($"GUI font {fontPath} could not be read ({e.Message}); using the shipped font.");
            }
        }

        return BuiltinFonts.CreateSans(GuiFontSize);
    }

    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        DropDestroyedFonts();
        foreach (var c in commands)
        {
            Draw(c);
        }
    }

    private void Draw(GuiCommand c)
    {
        // A command inside an area or scroll view is cut to it: nothing of it shows outside.
        var clipped = c.Clip.HasValue;
        if (clipped && !BeginScissor(c.Clip!.Value))
        {
            return;
        }

        var rect = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
        if (c.Color.a > 0f)
        {
            Raylib.DrawRectangleRec(rect, SceneRenderer.ToRaylib(c.Color));
        }

        if (c.Kind is GuiCommandKind.Box or GuiCommandKind.Button)
        {
            var edge = c.Color * new Color(1.6f, 1.6f, 1.6f, 1f);
            Raylib.DrawRectangleLinesEx(rect, 1f, SceneRenderer.ToRaylib(edge));
        }

        if (clipped)
        {
            Raylib.EndScissorMode();
        }

        if (string.IsNullOrEmpty(c.Text) || c.TextColor.a <= 0f || c.FontSize <= 0)
        {
            return;
        }

        var font = FontFor(c.Font);
        font.RequestCharactersInTexture(c.Text);
        var texture = AtlasTexture(font);
        var size = c.FontSize;
        var measured = font.MeasureText(c.Text, size);
        var pad = c.Kind == GuiCommandKind.Label ? LabelPadding : Padding;
        var position = Place(c.Rect, c.Alignment, new N.Vector2(measured.x, measured.y), pad);

        // Text stays inside its rectangle, as GUI text is clipped to its control.
        if (BeginScissor(c.Clip is { } within ? Intersect(c.Rect, within) : c.Rect))
        {
            DrawText(font, texture, c.Text, position, size, SceneRenderer.ToRaylib(c.TextColor));
            Raylib.EndScissorMode();
        }
    }

    // Raylib's scissor is one whole-pixel rect; false (and no scissor) when nothing of r is left to draw in.
    private static bool BeginScissor(Rect r)
    {
        var sx = (int)MathF.Floor(r.x);
        var sy = (int)MathF.Floor(r.y);
        var w = (int)MathF.Ceiling(r.xMax) - sx;
        var h = (int)MathF.Ceiling(r.yMax) - sy;
        if (w <= 0 || h <= 0 || r.width <= 0f || r.height <= 0f)
        {
            return false;
        }

        Raylib.BeginScissorMode(sx, sy, w, h);
        return true;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, MathF.Min(a.xMax, b.xMax)), MathF.Max(y0, MathF.Min(a.yMax, b.yMax)));
    }

    /// <summary>The font a text of <paramref name="own"/> draws with: its own while it lives, else the GUI font.</summary>
    internal EngineFont FontFor(EngineFont? own) => own is { } f && f ? f : DefaultFont;

    /// <summary>The window texture of <paramref name="font"/>'s atlas, brought up to date; request the characters
    /// first.</summary>
    internal Texture2D AtlasTexture(EngineFont font) => AtlasOf(font).Sync();

    /// <summary>Draws <paramref name="text"/> glyph by glyph from the font's atlas, <paramref name="size"/> pixels
    /// per line, from the top-left <paramref name="origin"/>.</summary>
    internal static void DrawText(EngineFont font, Texture2D atlas, string text, N.Vector2 origin, float size, Raylib_cs.Color tint)
    {
        var scale = size / font.fontSize;
        var pen = origin;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                pen = new N.Vector2(origin.X, pen.Y + size);
                continue;
            }

            var g = font.GetGlyph(rune.Value);
            if (g.InTexture)
            {
                // Whole-pixel corners keep scaled glyphs from smearing across two pixel columns.
                var dst = new Rectangle(MathF.Round(pen.X + g.OffsetX * scale), MathF.Round(pen.Y + g.OffsetY * scale), g.Width * scale, g.Height * scale);
                Raylib.DrawTexturePro(atlas, new Rectangle(g.X, g.Y, g.Width, g.Height), dst, N.Vector2.Zero, 0f, tint);
            }

            pen.X += g.Advance * scale;
        }
    }

    private RaylibFontAtlas AtlasOf(EngineFont font)
    {
        if (!_atlases.TryGetValue(font, out var atlas))
        {
            _atlases[font] = atlas = new RaylibFontAtlas(font);
        }

        return atlas;
    }

    private void DropDestroyedFonts()
    {
        foreach (var font in _atlases.Keys)
        {
            if (!font)
            {
                _deadFonts.Add(font);
            }
        }

        foreach (var font in _deadFonts)
        {
            _atlases.Remove(font, out var atlas);
            atlas!.Dispose();
        }

        _deadFonts.Clear();
    }

    internal static N.Vector2 Place(Rect r, GuiTextAlignment alignment, N.Vector2 text, float pad)
    {
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var x = column switch
        {
            0 => r.x + pad,
            1 => r.x + (r.width - text.X) / 2f,
            _ => r.xMax - pad - text.X,
        };
        var y = row switch
        {
            0 => r.y + pad,
            1 => r.y + (r.height - text.Y) / 2f,
            _ => r.yMax - pad - text.Y,
        };

        // Whole pixels keep the text crisp.
        return new N.Vector2(MathF.Round(x), MathF.Round(y));
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
        foreach (var fallback in DefaultFont.fallbackFonts)
        {
            Object.DestroyImmediate(fallback);
        }

        Object.DestroyImmediate(DefaultFont);
    }
}
