namespace Orv.Engine;

/// <summary>What a font answered for the last few lines of text it was asked about (all in the atlas; their size at
/// a height), valid while the font's glyph table keeps the version it had then.</summary>
/// <remarks>Text drawn every frame asks the same questions every frame; this answers them without walking the glyphs.
/// The owner holds its lock around every call.</remarks>
internal sealed class FontLineMemo
{
    private const int Capacity = 8;

    private readonly Entry[] _entries = new Entry[Capacity];
    private int _next;

    public bool KnownInTexture(string text, int version) => Find(text, version) is var i and >= 0 && _entries[i].InTexture;

    public void MarkInTexture(string text, int version) => Slot(text, version).InTexture = true;

    public bool TryGetMeasure(string text, float size, int version, out Vector2 measured)
    {
        var i = Find(text, version);
        if (i >= 0 && _entries[i].HasMeasure && _entries[i].MeasureSize == size)
        {
            measured = _entries[i].Measured;
            return true;
        }

        measured = default;
        return false;
    }

    public void SetMeasure(string text, float size, int version, Vector2 measured)
    {
        ref var entry = ref Slot(text, version);
        entry.HasMeasure = true;
        entry.MeasureSize = size;
        entry.Measured = measured;
    }

    private int Find(string text, int version)
    {
        for (var i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (e.Version == version && string.Equals(e.Text, text))
            {
                return i;
            }
        }

        return -1;
    }

    // The entry of this text at this version: its own, kept, or the oldest one started afresh.
    private ref Entry Slot(string text, int version)
    {
        for (var i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (string.Equals(e.Text, text))
            {
                if (e.Version != version)
                {
                    e = new Entry { Text = text, Version = version };
                }

                return ref e;
            }
        }

        ref var slot = ref _entries[_next];
        _next = (_next + 1) % Capacity;
        slot = new Entry { Text = text, Version = version };
        return ref slot;
    }

    private struct Entry
    {
        public string? Text;
        public int Version;
        public bool InTexture;
        public bool HasMeasure;
        public float MeasureSize;
        public Vector2 Measured;
    }
}
