using Orv.Engine.Hosting;
using Raylib_cs;
using N = System.Numerics;

namespace Orv.Engine.Desktop;

/// <summary>Draws a world's canvases over the 3D view: images (colour, sprite or texture) and texts, canvas by canvas
/// in drawing order, each canvas's graphics in hierarchy order.</summary>
/// <remarks>Texts use the GUI's current font. A graphic turned out of the screen plane is drawn as a flat-coloured
/// quad (textures need an upright rectangle). Textures are uploaded once per engine texture and released when the
/// engine texture is destroyed or the renderer is disposed.</remarks>
internal sealed class UiRenderer : IDisposable
{
    private readonly GuiRenderer _gui;
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);

    // Reused each frame, so the sweep for destroyed textures allocates nothing while none is destroyed.
    private readonly List<Texture2D> _deadTextures = new();
    private readonly Vector2[] _quad = new Vector2[4];
    private readonly N.Vector2[] _window = new N.Vector2[4];

    public UiRenderer(GuiRenderer gui) => _gui = gui;

    /// <summary>Draws the canvases into a target <paramref name="height"/> pixels tall (the world's viewport).</summary>
    public void Draw(World world, int height)
    {
        if (world.IsDisposed)
        {
            return;
        }

        ReleaseDestroyedTextures();
        using (world.Enter())
        {
            var registry = CanvasRegistry.Of(world);
            if (registry.Count == 0)
            {
                return;
            }

            // Update may have moved things since the UI pass laid them out.
            registry.UpdateLayout();
            foreach (var (graphic, canvas) in registry.GraphicsInDrawOrder())
            {
                if (!registry.ScreenCorners(graphic, canvas, _quad))
                {
                    continue;
                }

                for (var i = 0; i < 4; i++)
                {
                    _window[i] = new N.Vector2(_quad[i].x, height - _quad[i].y);
                }

                switch (graphic)
                {
                    case Image image:
                        DrawImage(image);
                        break;
                    case Text text:
                        DrawText(text);
                        break;
                }
            }
        }
    }

    private void DrawImage(Image image)
    {
        var color = SceneRenderer.ToRaylib(image.drawColor);
        if (!Upright(out var dest))
        {
            DrawQuad(color);
            return;
        }

        if (image.DrawnTexture() is { } drawn && Upload(drawn.Texture) is { } texture)
        {
            var r = drawn.Region;
            Raylib.DrawTexturePro(texture.Gpu, new Rectangle(r.x, r.y, r.width, r.height), dest, N.Vector2.Zero, 0f, color);
            return;
        }

        Raylib.DrawRectangleRec(dest, color);
    }

    private void DrawText(Text text)
    {
        var layout = text.layout;
        if (layout.Lines.Count == 0 || text.drawColor.a <= 0f || layout.FontSize <= 0)
        {
            return;
        }

        Upright(out var dest);
        var rect = new Rect(dest.X, dest.Y, dest.Width, dest.Height);
        var size = MathF.Max(1f, layout.FontSize * MathF.Abs(text.transform.lossyScale.y));
        var font = _gui.FontFor(layout.Font);
        font.RequestCharactersInTexture(layout.Source);
        var atlas = _gui.AtlasTexture(font);
        var widths = new float[layout.Lines.Count];
        var widest = 0f;
        for (var i = 0; i < widths.Length; i++)
        {
            widths[i] = font.MeasureText(layout.Lines[i], size).x;
            widest = MathF.Max(widest, widths[i]);
        }

        var block = GuiRenderer.Place(rect, text.alignment, new N.Vector2(widest, size * widths.Length), 0f);
        var column = (int)text.alignment % 3;
        var color = SceneRenderer.ToRaylib(text.drawColor);
        for (var i = 0; i < widths.Length; i++)
        {
            var x = column switch
            {
                0 => block.X,
                1 => rect.x + (rect.width - widths[i]) / 2f,
                _ => rect.xMax - widths[i],
            };
            var at = new N.Vector2(MathF.Round(x), MathF.Round(block.Y + i * size));
            GuiRenderer.DrawText(font, atlas, layout.Lines[i], at, size, color);
        }
    }

    /// <summary>True when the window quad is an upright rectangle; <paramref name="bounds"/> is its bounding box either way.</summary>
    private bool Upright(out Rectangle bounds)
    {
        var minX = MathF.Min(MathF.Min(_window[0].X, _window[1].X), MathF.Min(_window[2].X, _window[3].X));
        var maxX = MathF.Max(MathF.Max(_window[0].X, _window[1].X), MathF.Max(_window[2].X, _window[3].X));
        var minY = MathF.Min(MathF.Min(_window[0].Y, _window[1].Y), MathF.Min(_window[2].Y, _window[3].Y));
        var maxY = MathF.Max(MathF.Max(_window[0].Y, _window[1].Y), MathF.Max(_window[2].Y, _window[3].Y));
        bounds = new Rectangle(minX, minY, maxX - minX, maxY - minY);
        const float tolerance = 0.01f;
        return MathF.Abs(_window[0].X - _window[1].X) < tolerance && MathF.Abs(_window[2].X - _window[3].X) < tolerance
            && MathF.Abs(_window[1].Y - _window[2].Y) < tolerance && MathF.Abs(_window[0].Y - _window[3].Y) < tolerance
            && _window[0].Y >= _window[1].Y && _window[2].X >= _window[1].X;
    }

    private void DrawQuad(Raylib_cs.Color color)
    {
        // Raylib culls clockwise triangles, so order the corners counter-clockwise on screen (y down).
        var (a, b, c, d) = (_window[0], _window[1], _window[2], _window[3]);
        var area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        if (area > 0f)
        {
            (b, d) = (d, b);
        }

        Raylib.DrawTriangle(a, b, c, color);
        Raylib.DrawTriangle(a, c, d, color);
    }

    private unsafe GpuTexture? Upload(Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var known))
        {
            return known;
        }

        var pixels = texture.pixels;
        if (pixels.Length != texture.width * texture.height * 4)
        {
            return null;
        }

        Raylib_cs.Texture2D gpu;
        fixed (byte* data = pixels.Span)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        var uploaded = new GpuTexture(gpu);
        _textures[texture] = uploaded;
        return uploaded;
    }

    private void ReleaseDestroyedTextures()
    {
        foreach (var (texture, uploaded) in _textures)
        {
            if (!texture)
            {
                Raylib.UnloadTexture(uploaded.Gpu);
                _deadTextures.Add(texture);
            }
        }

        foreach (var texture in _deadTextures)
        {
            _textures.Remove(texture);
        }

        _deadTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var uploaded in _textures.Values)
        {
            Raylib.UnloadTexture(uploaded.Gpu);
        }

        _textures.Clear();
    }

    private sealed record GpuTexture(Raylib_cs.Texture2D Gpu);
}
