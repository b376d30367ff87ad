namespace Orv.Engine;

/// <summary>Caps that keep a broken or hostile bundle from exhausting memory. A bundle beyond them loads as none (an
/// asset beyond them as none) with the usual error line, and the bundle builder refuses to pack one.</summary>
/// <remarks>Process-wide settings; the host may change them before loading anything. Main thread only.</remarks>
public static class AssetLimits
{
    /// <summary>Default for <see cref="MaxBundleFileBytes"/>: 1 GiB.</summary>
    public const long DefaultMaxBundleFileBytes = 1L << 30;

    /// <summary>Default for <see cref="MaxEntryBytes"/>: 256 MiB.</summary>
    public const long DefaultMaxEntryBytes = 256L << 20;

    /// <summary>Default for <see cref="MaxImageDimension"/>: 8192 pixels, so a decoded image takes at most 256 MiB.</summary>
    public const int DefaultMaxImageDimension = 8192;

    private static long s_maxBundleFileBytes = DefaultMaxBundleFileBytes;
    private static long s_maxEntryBytes = DefaultMaxEntryBytes;
    private static int s_maxImageDimension = DefaultMaxImageDimension;

    /// <summary>The largest bundle file that is read into memory.</summary>
    public static long MaxBundleFileBytes
    {
        get => s_maxBundleFileBytes;
        set => s_maxBundleFileBytes = Positive(value);
    }

    /// <summary>The largest uncompressed size of one bundle entry (an asset, a scene or the manifest).</summary>
    public static long MaxEntryBytes
    {
        get => s_maxEntryBytes;
        set => s_maxEntryBytes = Positive(value);
    }

    /// <summary>The largest width or height of an image that is decoded.</summary>
    public static int MaxImageDimension
    {
        get => s_maxImageDimension;
        set => s_maxImageDimension = (int)Positive(value);
    }

    internal static void ResetForTests()
    {
        s_maxBundleFileBytes = DefaultMaxBundleFileBytes;
        s_maxEntryBytes = DefaultMaxEntryBytes;
        s_maxImageDimension = DefaultMaxImageDimension;
    }

    private static long Positive(long value)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
        return value;
    }
}
