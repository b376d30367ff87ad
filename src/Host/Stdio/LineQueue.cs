using System.Text;

namespace Orv.Host.Stdio;

/// <summary>Lines read by a background thread, handed to the main thread under one lock, in order.</summary>
/// <remarks>The queue is bounded: once it holds <see cref="StdioLimits.QueuedLines"/> lines or
/// <see cref="StdioLimits.QueuedChars"/> characters the reader waits for the main thread to take some, so a fast
/// writer cannot grow the host without limit. A line longer than <see cref="StdioLimits.LineChars"/> is skipped and
/// handed over as none, so its number can still be reported.</remarks>
internal sealed class LineQueue
{
    private readonly object _gate = new();
    private readonly Queue<(int Number, string? Text)> _lines = new();
    private readonly StdioLimits _limits;
    private long _queuedChars;
    private volatile bool _completed;
    private volatile bool _waitingForRoom;

    public LineQueue(StdioLimits? limits = null) => _limits = limits ?? new StdioLimits();

    /// <summary>Set once the reader reached the end of its input (after its last line was queued).</summary>
    public bool Completed => _completed;

    /// <summary>Why reading stopped early, if it did.</summary>
    public string? ReadError { get; private set; }

    /// <summary>True while the reader waits for room in the queue.</summary>
    internal bool IsWaitingForRoom => _waitingForRoom;

    /// <summary>Starts reading <paramref name="reader"/> on a background thread.</summary>
    public void Start(TextReader reader)
    {
        var thread = new Thread(() => ReadAll(reader)) { IsBackground = true, Name = "orv-host stdin" };
        thread.Start();
    }

    /// <summary>Takes the oldest lines: at most <see cref="StdioLimits.LinesPerFrame"/>, and no more once
    /// <see cref="StdioLimits.CharsPerFrame"/> characters are taken (at least one line when any waits).</summary>
    public List<(int Number, string? Text)> Take()
    {
        var taken = new List<(int Number, string? Text)>();
        lock (_gate)
        {
            long chars = 0;
            while (taken.Count < _limits.LinesPerFrame && _lines.Count > 0
                && (taken.Count == 0 || chars + Length(_lines.Peek()) <= _limits.CharsPerFrame))
            {
                var line = _lines.Dequeue();
                chars += Length(line);
                _queuedChars -= Length(line);
                taken.Add(line);
            }

            if (taken.Count > 0)
            {
                Monitor.PulseAll(_gate);
            }
        }

        return taken;
    }

    /// <summary>Whether no line waits.</summary>
    public bool IsEmpty
    {
        get
        {
            lock (_gate)
            {
                return _lines.Count == 0;
            }
        }
    }

    private static int Length((int Number, string? Text) line) => line.Text?.Length ?? 0;

    private void ReadAll(TextReader reader)
    {
        var number = 0;
        var buffer = new char[8192];
        var line = new StringBuilder();
        var tooLong = false;
        var afterCarriageReturn = false;
        try
        {
            int read;
            while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < read; i++)
                {
                    var c = buffer[i];
                    if (c == '\n' && afterCarriageReturn)
                    {
                        // The second half of "\r\n".
                        afterCarriageReturn = false;
                        continue;
                    }

                    afterCarriageReturn = c == '\r';
                    if (c is '\n' or '\r')
                    {
                        Enqueue(++number, tooLong ? null : line.ToString());
                        line.Clear();
                        tooLong = false;
                    }
                    else if (!tooLong)
                    {
                        if (line.Length >= _limits.LineChars)
                        {
                            tooLong = true;
                            line.Clear();
                        }
                        else
                        {
                            line.Append(c);
                        }
                    }
                }
            }

            if (line.Length > 0 || tooLong)
            {
                Enqueue(++number, tooLong ? null : line.ToString());
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            ReadError = e.Message;
        }
        finally
        {
            _completed = true;
        }
    }

    private void Enqueue(int number, string? text)
    {
        lock (_gate)
        {
            while (_lines.Count >= _limits.QueuedLines || (_lines.Count > 0 && _queuedChars + (text?.Length ?? 0) > _limits.QueuedChars))
            {
                _waitingForRoom = true;
                Monitor.Wait(_gate);
            }

            _waitingForRoom = false;
            _lines.Enqueue((number, text));
            _queuedChars += text?.Length ?? 0;
        }
    }
}
