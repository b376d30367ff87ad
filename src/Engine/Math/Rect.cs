using System.Globalization;

namespace Orv.Engine;

/// <summary>
/// An axis-aligned 2D rectangle given by position (<see cref="x"/>, <see cref="y"/>) and size (Unity-like).
/// <c>==</c> is exact.
/// </summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    /// <summary>Left edge (minimum X).</summary>
    public float x;

    /// <summary>Minimum Y edge.</summary>
    public float y;

    /// <summary>Width (may be negative for an inverted rectangle).</summary>
    public float width;

    /// <summary>Height (may be negative for an inverted rectangle).</summary>
    public float height;

    /// <summary>Creates a rectangle from position and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>Creates a rectangle from position and size vectors.</summary>
    public Rect(Vector2 position, Vector2 size)
    {
        x = position.x;
        y = position.y;
        width = size.x;
        height = size.y;
    }

    /// <summary>Copies a rectangle.</summary>
    public Rect(Rect source)
    {
        x = source.x;
        y = source.y;
        width = source.width;
        height = source.height;
    }

    /// <summary>The rectangle (0, 0, 0, 0).</summary>
    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>A rectangle from its minimum and maximum edges.</summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>Sets all four values.</summary>
    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        x = newX;
        y = newY;
        width = newWidth;
        height = newHeight;
    }

    /// <summary>(x, y). Setting it moves the rectangle and keeps its size.</summary>
    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    /// <summary>(width, height). Setting it keeps the position.</summary>
    public Vector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>The centre point. Setting it moves the rectangle and keeps its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width / 2f, y + height / 2f);
        set
        {
            x = value.x - width / 2f;
            y = value.y - height / 2f;
        }
    }

    /// <summary>(xMin, yMin). Setting it keeps the maximum edges.</summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    /// <summary>(xMax, yMax). Setting it keeps the minimum edges.</summary>
    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    /// <summary>Minimum X edge (= x). Setting it keeps <see cref="xMax"/>.</summary>
    public float xMin
    {
        readonly get => x;
        set
        {
            var oldXMax = xMax;
            x = value;
            width = oldXMax - x;
        }
    }

    /// <summary>Maximum X edge (x + width). Setting it keeps <see cref="xMin"/>.</summary>
    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    /// <summary>Minimum Y edge (= y). Setting it keeps <see cref="yMax"/>.</summary>
    public float yMin
    {
        readonly get => y;
        set
        {
            var oldYMax = yMax;
            y = value;
            height = oldYMax - y;
        }
    }

    /// <summary>Maximum Y edge (y + height). Setting it keeps <see cref="yMin"/>.</summary>
    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    /// <summary>Whether <paramref name="point"/> is inside: min edges inclusive, max edges exclusive.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>Whether the x and y of <paramref name="point"/> are inside: min edges inclusive, max edges exclusive.</summary>
    public readonly bool Contains(Vector3 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>Like <see cref="Contains(Vector3)"/>; with <paramref name="allowInverse"/>, negative sizes are treated as flipped.</summary>
    public readonly bool Contains(Vector3 point, bool allowInverse)
    {
        if (!allowInverse)
        {
            return Contains(point);
        }
        var xOk = (width < 0f && point.x <= xMin && point.x > xMax) || (width >= 0f && point.x >= xMin && point.x < xMax);
        var yOk = (height < 0f && point.y <= yMin && point.y > yMax) || (height >= 0f && point.y >= yMin && point.y < yMax);
        return xOk && yOk;
    }

    /// <summary>Whether the two rectangles share some area (touching edges do not count).</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>Like <see cref="Overlaps(Rect)"/>; with <paramref name="allowInverse"/>, negative sizes are flipped first.</summary>
    public readonly bool Overlaps(Rect other, bool allowInverse)
    {
        var self = this;
        if (allowInverse)
        {
            self = OrderMinMax(self);
            other = OrderMinMax(other);
        }
        return self.Overlaps(other);
    }

    /// <summary>Exact equality of the four values.</summary>
    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    /// <summary>Exact equality of the four values.</summary>
    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    /// <summary>Exact equality with another <see cref="Rect"/>.</summary>
    public override readonly bool Equals(object? other) => other is Rect r && Equals(r);

    /// <summary>Hash code consistent with <see cref="Equals(Rect)"/>.</summary>
    public override readonly int GetHashCode() =>
        x.GetHashCode() ^ (width.GetHashCode() << 2) ^ (y.GetHashCode() >> 2) ^ (height.GetHashCode() >> 1);

    /// <summary>"(x:X, y:Y, width:W, height:H)" with each value formatted "F2" in the invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>Like <see cref="ToString()"/> with each value formatted with <paramref name="format"/>.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>Like <see cref="ToString()"/> with <paramref name="format"/> (default "F2") and <paramref name="formatProvider"/> (default invariant).</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        if (string.IsNullOrEmpty(format))
        {
            format = "F2";
        }
        formatProvider ??= CultureInfo.InvariantCulture.NumberFormat;
        return string.Concat(
            "(x:", x.ToString(format, formatProvider), ", y:", y.ToString(format, formatProvider),
            ", width:", width.ToString(format, formatProvider), ", height:", height.ToString(format, formatProvider), ")");
    }

    private static Rect OrderMinMax(Rect rect)
    {
        if (rect.xMin > rect.xMax)
        {
            (rect.xMin, rect.xMax) = (rect.xMax, rect.xMin);
        }
        if (rect.yMin > rect.yMax)
        {
            (rect.yMin, rect.yMax) = (rect.yMax, rect.yMin);
        }
        return rect;
    }
}
