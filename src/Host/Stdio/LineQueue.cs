namespace Orv.Host.Stdio;

/// <summary>Lines read by a background thread, handed to the main thread under one lock.</summary>
internal sealed class LineQueue
{
    private readonly object _gate = new();
    private readonly Queue<(int Number, string Text)> _lines = new();
    private volatile bool _completed;

    /// <summary>Set once the reader reached the end of its input (after its last line was queued).</summary>
    public bool Completed => _completed;

    /// <summary>Why reading stopped early, if it did.</summary>
    public string? ReadError { get; private set; }

    /// <summary>Starts reading <paramref name="reader"/> on a background thread.</summary>
    public void Start(TextReader reader)
    {
        var thread = new Thread(() => ReadAll(reader)) { IsBackground = true, Name = "orv-host stdin" };
        thread.Start();
    }

    /// <summary>Takes every line queued so far.</summary>
    public List<(int Number, string Text)> TakeAll()
    {
        lock (_gate)
        {
            var all = _lines.ToList();
            _lines.Clear();
            return all;
        }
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

    private void ReadAll(TextReader reader)
    {
        var number = 0;
        try
        {
            while (reader.ReadLine() is { } line)
            {
                number++;
                lock (_gate)
                {
                    _lines.Enqueue((number, line));
                }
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
}
