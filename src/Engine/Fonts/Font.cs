namespace Orv.Engine;

/// <summary>A dynamic font: one TrueType file, a chain of fallback fonts for the characters it lacks, and a glyph
/// atlas that grows as text asks for characters (<see cref="RequestCharactersInTexture"/>).</summary>
/// <remarks>Belongs to no world and may serve several. Glyph bitmaps are laid out here, headless; the window
/// rasterises them into a texture of <c>material.mainTexture</c>'s size. When the atlas is re-packed every glyph may
/// move, and <see cref="textureRebuilt"/> tells the texts built on the old layout, on the thread that asked for the
/// characters.</remarks>
public sealed partial class Font : Object
{
    /// <summary>Pixel height glyphs are rasterised at unless a font is made with another.</summary>
    public const int DefaultFontSize = 32;

    /// <summary>Largest pixel height of an atlas glyph; larger text is scaled up from it.</summary>
    public const int MaxFontSize = 256;

    private readonly object _gate = new();
    private readonly object _faceGate = new();
    private byte[] _data;
    private FontFace? _face;
    private bool _faceRead;
    private Font[] _fallbacks = [];
    private Material? _material;

    /// <summary>Creates a font over a copy of the TrueType file <paramref name="data"/>, rasterised at
    /// <paramref name="fontSize"/> pixels.</summary>
    public Font(ReadOnlySpan<byte> data, int fontSize = DefaultFontSize)
        : this(data.ToArray(), fontSize)
    {
    }

    internal Font(byte[] data, int fontSize = DefaultFontSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fontSize, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(fontSize, MaxFontSize);
        _data = data;
        this.fontSize = fontSize;
    }

    /// <summary>Raised with the font after its atlas was re-packed (and maybe enlarged): texts built on it must be
    /// built again.</summary>
    /// <remarks>Raised on the thread that requested the characters, after the font's lock is released.</remarks>
    public static event EngineAction<Font>? textureRebuilt;

    /// <summary>The font file's bytes; empty once destroyed.</summary>
    public ReadOnlyMemory<byte> data => _data;

    /// <summary>Pixel height of the atlas glyphs, from the top of the ascent to the bottom of the descent.</summary>
    public int fontSize { get; }

    /// <summary>Always true: the glyph set grows on demand.</summary>
    public bool dynamic => true;

    /// <summary>Distance between baselines in atlas pixels.</summary>
    public int lineHeight => fontSize;

    /// <summary>The material whose <c>mainTexture</c> is the atlas (its size follows the atlas as it grows).</summary>
    public Material material
    {
        get
        {
            lock (_gate)
            {
                return _material ??= new Material { name = name, mainTexture = new FontTexture(this) };
            }
        }
    }

    /// <summary>Fonts asked in order for characters this one lacks (their own fallbacks are not followed).
    /// Characters no font had are looked up again after a change.</summary>
    public IReadOnlyList<Font> fallbackFonts
    {
        get => _fallbacks;
        set
        {
            var chain = (value ?? []).Where(f => f is not null && !ReferenceEquals(f, this)).Distinct().ToArray();
            lock (_gate)
            {
                _fallbacks = chain;
                _glyphVersion++;
            }
        }
    }

    /// <summary>Changes whenever atlas pixels change (glyphs added or re-packed).</summary>
    public int atlasVersion { get; private set; }

    internal int AtlasWidth
    {
        get
        {
            lock (_gate)
            {
                return _atlas.Width;
            }
        }
    }

    internal int AtlasHeight
    {
        get
        {
            lock (_gate)
            {
                return _atlas.Height;
            }
        }
    }

    /// <summary>True when the font's file holds outlines the engine can draw (a failure is logged once).</summary>
    public bool CanBeDrawn => Face != null;

    /// <summary>The parsed file, or none when it cannot be drawn (logged once).</summary>
    internal FontFace? Face
    {
        get
        {
            lock (_faceGate)
            {
                if (!_faceRead)
                {
                    _faceRead = true;
                    try
                    {
                        _face = FontFace.Open(_data);
                    }
                    catch (FormatException e)
                    {
                        Debug.LogError($"Font \"{name}\" cannot be drawn: {e.Message}.");
                    }
                }

                return _face;
            }
        }
    }

    /// <summary>Reads the TrueType file at <paramref name="path"/>; the font is named after the file.</summary>
    public static Font LoadFromFile(string path, int fontSize = DefaultFontSize)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Font(File.ReadAllBytes(path), fontSize) { name = Path.GetFileNameWithoutExtension(path) };
    }

    /// <summary>True when the data starts like a TrueType, OpenType or font collection file.</summary>
    public static bool LooksLikeFontFile(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        var tag = data[..4];
        return tag.SequenceEqual((ReadOnlySpan<byte>)[0x00, 0x01, 0x00, 0x00])
            || tag.SequenceEqual("OTTO"u8)
            || tag.SequenceEqual("true"u8)
            || tag.SequenceEqual("ttcf"u8);
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed()
    {
        lock (_gate)
        {
            _glyphs.Clear();
            _glyphVersion++;
        }

        lock (_faceGate)
        {
            _data = Array.Empty<byte>();
            _face = null;
            _faceRead = true;
        }
    }

    private static void RaiseTextureRebuilt(Font font)
    {
        if (textureRebuilt is not { } handlers)
        {
            return;
        }

        // One failing listener must not keep the others from rebuilding their texts.
        foreach (var handler in handlers.GetInvocationList().Cast<EngineAction<Font>>())
        {
            try
            {
                handler(font);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
