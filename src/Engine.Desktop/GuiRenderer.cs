using Raylib_cs;
using N = System.Numerics;

namespace Orv.Engine.Desktop;

/// <summary>Draws a frame's <see cref="GuiCommand"/> list as 2D rectangles and text over the scene.</summary>
internal sealed class GuiRenderer : IDisposable
{
    private const float Padding = 4f;
    private const float LabelPadding = 2f;
    private bool _ownFont;
    private Font _font;

    public GuiRenderer(string? fontPath)
    {
        _font = Raylib.GetFontDefault();
        if (fontPath != null && File.Exists(fontPath))
        {
            // A large atlas scaled down with bilinear filtering stays sharp at usual GUI sizes.
            var loaded = Raylib.LoadFontEx(fontPath, 48, null!, 0);
            if (Raylib.IsFontValid(loaded))
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                _font = loaded;
                _ownFont = true;
            }
        }
    }

    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        foreach (var c in commands)
        {
            Draw(c);
        }
    }

    private void Draw(GuiCommand c)
    {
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

        if (string.IsNullOrEmpty(c.Text) || c.TextColor.a <= 0f || c.FontSize <= 0)
        {
            return;
        }

        var size = c.FontSize;
        var spacing = SpacingFor(size);
        var measured = Raylib.MeasureTextEx(_font, c.Text, size, spacing);
        var pad = c.Kind == GuiCommandKind.Label ? LabelPadding : Padding;
        var position = Place(c.Rect, c.Alignment, measured, pad);

        // Text stays inside its rectangle, as GUI text is clipped to its control.
        var sx = (int)MathF.Floor(c.Rect.x);
        var sy = (int)MathF.Floor(c.Rect.y);
        Raylib.BeginScissorMode(sx, sy, (int)MathF.Ceiling(c.Rect.xMax) - sx, (int)MathF.Ceiling(c.Rect.yMax) - sy);
        Raylib.DrawTextEx(_font, c.Text, position, size, spacing, SceneRenderer.ToRaylib(c.TextColor));
        Raylib.EndScissorMode();
    }

    /// <summary>The font GUI and UI text draw with.</summary>
    internal Font Font => _font;

    internal float SpacingFor(float size) => _ownFont ? 0f : size / 10f;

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

        // Whole pixels keep the pixel font crisp.
        return new N.Vector2(MathF.Round(x), MathF.Round(y));
    }

    public void Dispose()
    {
        if (_ownFont)
        {
            Raylib.UnloadFont(_font);
            _ownFont = false;
        }
    }
}
