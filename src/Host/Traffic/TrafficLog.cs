using System.Globalization;

namespace Orv.Host.Traffic;

/// <summary>The exchanges shown in the traffic panel and printed by the headless modes: the newest few thousand, every
/// text masked and cut short, so a stream of large records cannot grow the host without bound.</summary>
internal sealed class TrafficLog
{
    /// <summary>Entries kept; the oldest go first.</summary>
    public const int MaxEntries = 5000;

    /// <summary>Payload characters kept per entry unless set otherwise.</summary>
    public const int DefaultPayloadChars = 2000;

    /// <summary>Characters kept of a state name or command kind: real ones are short words.</summary>
    public const int MaxNameChars = 200;

    // Masking looks a little past the cut, so a secret that straddles it is still masked whole.
    private const int MaskMargin = 256;

    private readonly List<TrafficEntry> _entries = new();
    private readonly SecretMask _secrets;
    private long _seq;

    public TrafficLog(SecretMask secrets) => _secrets = secrets;

    /// <summary>The entries, oldest first.</summary>
    public IReadOnlyList<TrafficEntry> Entries => _entries;

    /// <summary>Payload characters kept per entry (0 keeps none); the rest is replaced by a note of the full length.</summary>
    public int PayloadChars { get; set; } = DefaultPayloadChars;

    /// <summary>Adds one exchange; <paramref name="data"/> is masked and cut here.</summary>
    public TrafficEntry Add(int frame, TrafficDirection direction, string call, long? ctxId, string state, string data,
        bool? success, string? cmd, string? param)
    {
        // Every text a game or an embedding app sends is cut: a few entries of megabytes each would otherwise add up.
        var entry = new TrafficEntry(++_seq, frame, direction, call, ctxId, Shorten(state, MaxNameChars), Shorten(data, PayloadChars))
        {
            Success = success,
            Cmd = cmd == null ? null : Shorten(cmd, MaxNameChars),
            Param = param == null ? null : Shorten(param, PayloadChars),
        };
        _entries.Add(entry);
        if (_entries.Count > MaxEntries)
        {
            _entries.RemoveRange(0, _entries.Count - MaxEntries);
        }

        return entry;
    }

    private string Shorten(string data, int chars)
    {
        var limit = Math.Max(0, chars);
        if (data.Length <= limit)
        {
            return _secrets.Apply(data);
        }

        var masked = _secrets.Apply(data[..Math.Min(data.Length, limit + MaskMargin)]);
        var kept = masked.Length <= limit ? masked : masked[..limit];
        return kept + string.Create(CultureInfo.InvariantCulture, $"... ({data.Length} chars)");
    }
}
