using System.Globalization;

namespace Orv.Engine;

/// <summary>An RGBA colour with float components, nominally in [0, 1] (Unity-like). <c>==</c> is exact.</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    /// <summary>Red component.</summary>
    public float r;

    /// <summary>Green component.</summary>
    public float g;

    /// <summary>Blue component.</summary>
    public float b;

    /// <summary>Alpha (opacity) component.</summary>
    public float a;

    /// <summary>Creates an opaque colour (alpha 1).</summary>
    public Color(float r, float g, float b)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        a = 1f;
    }

    /// <summary>Creates a colour from four components.</summary>
    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Component by index: 0 r, 1 g, 2 b, 3 a.</summary>
    /// <exception cref="IndexOutOfRangeException">The index is not in 0..3.</exception>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index!"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index!");
            }
        }
    }

    /// <summary>RGBA(1, 1, 1, 1).</summary>
    public static Color white => new(1f, 1f, 1f, 1f);

    /// <summary>RGBA(0, 0, 0, 1).</summary>
    public static Color black => new(0f, 0f, 0f, 1f);

    /// <summary>RGBA(1, 0, 0, 1).</summary>
    public static Color red => new(1f, 0f, 0f, 1f);

    /// <summary>RGBA(0, 1, 0, 1).</summary>
    public static Color green => new(0f, 1f, 0f, 1f);

    /// <summary>RGBA(0, 0, 1, 1).</summary>
    public static Color blue => new(0f, 0f, 1f, 1f);

    /// <summary>Unity's yellow: RGBA(1, 0.92156863, 0.015686275, 1).</summary>
    public static Color yellow => new(1f, 0.921568632f, 0.0156862754f, 1f);

    /// <summary>RGBA(0, 1, 1, 1).</summary>
    public static Color cyan => new(0f, 1f, 1f, 1f);

    /// <summary>RGBA(1, 0, 1, 1).</summary>
    public static Color magenta => new(1f, 0f, 1f, 1f);

    /// <summary>RGBA(0.5, 0.5, 0.5, 1).</summary>
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Same as <see cref="gray"/>.</summary>
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>RGBA(0, 0, 0, 0), fully transparent.</summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Luminance: 0.299 r + 0.587 g + 0.114 b.</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>The largest of r, g and b.</summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear interpolation, <paramref name="t"/> not clamped.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) => new(
        a.r + (b.r - a.r) * t,
        a.g + (b.g - a.g) * t,
        a.b + (b.b - a.b) * t,
        a.a + (b.a - a.a) * t);

    /// <summary>Converts hue, saturation and value (each in [0, 1]) to an opaque RGB colour.</summary>
    public static Color HSVToRGB(float H, float S, float V)
    {
        if (S == 0f)
        {
            return new Color(V, V, V, 1f);
        }
        var h = Mathf.Repeat(H, 1f) * 6f;
        var sector = (int)MathF.Floor(h);
        var f = h - sector;
        var p = V * (1f - S);
        var q = V * (1f - S * f);
        var t = V * (1f - S * (1f - f));
        return (sector % 6) switch
        {
            0 => new Color(V, t, p, 1f),
            1 => new Color(q, V, p, 1f),
            2 => new Color(p, V, t, 1f),
            3 => new Color(p, q, V, 1f),
            4 => new Color(t, p, V, 1f),
            _ => new Color(V, p, q, 1f),
        };
    }

    /// <summary>Converts an RGB colour to hue, saturation and value (each in [0, 1]).</summary>
    public static void RGBToHSV(Color rgbColor, out float H, out float S, out float V)
    {
        var max = MathF.Max(rgbColor.r, MathF.Max(rgbColor.g, rgbColor.b));
        var min = MathF.Min(rgbColor.r, MathF.Min(rgbColor.g, rgbColor.b));
        var delta = max - min;
        V = max;
        S = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            H = 0f;
            return;
        }
        float h;
        if (max == rgbColor.r)
        {
            h = (rgbColor.g - rgbColor.b) / delta;
        }
        else if (max == rgbColor.g)
        {
            h = 2f + (rgbColor.b - rgbColor.r) / delta;
        }
        else
        {
            h = 4f + (rgbColor.r - rgbColor.g) / delta;
        }
        h /= 6f;
        if (h < 0f)
        {
            h += 1f;
        }
        H = h;
    }

    /// <summary>Component-wise sum (alpha included).</summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    /// <summary>Component-wise difference (alpha included).</summary>
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

    /// <summary>Component-wise product (alpha included).</summary>
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>Multiplies every component (alpha included) by <paramref name="b"/>.</summary>
    public static Color operator *(Color a, float b) => new(a.r * b, a.g * b, a.b * b, a.a * b);

    /// <summary>Multiplies every component (alpha included) by <paramref name="b"/>.</summary>
    public static Color operator *(float b, Color a) => new(a.r * b, a.g * b, a.b * b, a.a * b);

    /// <summary>Divides every component (alpha included) by <paramref name="b"/>.</summary>
    public static Color operator /(Color a, float b) => new(a.r / b, a.g / b, a.b / b, a.a / b);

    /// <summary>Exact component-wise equality.</summary>
    public static bool operator ==(Color lhs, Color rhs) => lhs.Equals(rhs);

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Color lhs, Color rhs) => !lhs.Equals(rhs);

    /// <summary>Exact component-wise equality.</summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    /// <summary>Exact equality with another <see cref="Color"/>.</summary>
    public override readonly bool Equals(object? other) => other is Color c && Equals(c);

    /// <summary>Hash code consistent with <see cref="Equals(Color)"/>.</summary>
    public override readonly int GetHashCode() =>
        r.GetHashCode() ^ (g.GetHashCode() << 2) ^ (b.GetHashCode() >> 2) ^ (a.GetHashCode() >> 1);

    /// <summary>"RGBA(r, g, b, a)" with each component formatted "F3" in the invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>"RGBA(r, g, b, a)" with each component formatted with <paramref name="format"/> in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>"RGBA(r, g, b, a)" with each component formatted with <paramref name="format"/> (default "F3") and <paramref name="formatProvider"/> (default invariant).</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        if (string.IsNullOrEmpty(format))
        {
            format = "F3";
        }
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return string.Concat(
            "RGBA(", r.ToString(format, formatProvider), ", ", g.ToString(format, formatProvider), ", ",
            b.ToString(format, formatProvider), ", ", a.ToString(format, formatProvider), ")");
    }
}

/// <summary>An RGBA colour with byte components 0..255. Converts implicitly to and from <see cref="Color"/>.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>Red component.</summary>
    public byte r;

    /// <summary>Green component.</summary>
    public byte g;

    /// <summary>Blue component.</summary>
    public byte b;

    /// <summary>Alpha (opacity) component.</summary>
    public byte a;

    /// <summary>Creates a colour from four byte components.</summary>
    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Each component clamped to [0, 1], times 255, rounded to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>Each component divided by 255.</summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear interpolation, <paramref name="t"/> not clamped (components truncated to bytes).</summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t),
        (byte)(a.g + (b.g - a.g) * t),
        (byte)(a.b + (b.b - a.b) * t),
        (byte)(a.a + (b.a - a.a) * t));

    /// <summary>Exact component-wise equality.</summary>
    public static bool operator ==(Color32 lhs, Color32 rhs) => lhs.Equals(rhs);

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Color32 lhs, Color32 rhs) => !lhs.Equals(rhs);

    /// <summary>Exact component-wise equality.</summary>
    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    /// <summary>Exact equality with another <see cref="Color32"/>.</summary>
    public override readonly bool Equals(object? other) => other is Color32 c && Equals(c);

    /// <summary>Hash code consistent with <see cref="Equals(Color32)"/>.</summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    /// <summary>"RGBA(r, g, b, a)" with the byte values.</summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");

    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
}
