/*
 * Tests the queue between a reader that runs in the background and a consumer that takes lines in
 * batches. Two pairs of limits are at work: QueuedLines and QueuedChars stop the reader,
 * LinesPerFrame and CharsPerFrame bound one Take. Start must come first; the tests then wait on
 * IsWaitingForRoom or Completed before they take, so that batch sizes depend on the limits and not
 * on timing.
 */
using System.Text;
using Orv.Host.Stdio;

namespace Orv.Host.Tests.Stdio;

public sealed class LineQueueTests
{
    /// <summary>
    /// Upper bound for waits on the background reader; it runs out only when the reader hangs.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// In the second row ten lines of 99 characters and a line end fit within 1,000 and an eleventh
    /// would not. In the third a single line is already above 1,000, yet it must get through, or
    /// the reader would be stuck for good.
    /// </summary>
    [Theory]
    // Bounded by lines, by characters, and a single line above the character bound still taken alone.
    [InlineData(10, 16, 1_000_000L, 16)]
    [InlineData(100, 1_000, 1_000L, 10)]
    [InlineData(5_000, 1_000, 1_000L, 1)]
    public void The_reader_waits_once_the_queue_is_full(int lineLength, int queuedLines, long queuedChars, int expectedQueued)
    {
        // With the limits per take out of the way, one Take empties the queue, so its count shows
        // how much the reader had queued.
        var limits = new StdioLimits { QueuedLines = queuedLines, QueuedChars = queuedChars, LinesPerFrame = int.MaxValue, CharsPerFrame = long.MaxValue };
        var queue = new LineQueue(limits);
        var input = new EndlessLines(lineLength);
        queue.Start(input);

        Assert.True(SpinWait.SpinUntil(() => queue.IsWaitingForRoom, Guard), "the reader never waited for room");
        var first = queue.Take();

        Assert.Equal(expectedQueued, first.Count);
        Assert.Equal(Enumerable.Range(1, expectedQueued), first.Select(l => l.Number));

        // Taking makes room and the reader goes on, in order.
        Assert.True(SpinWait.SpinUntil(() => queue.IsWaitingForRoom && !queue.IsEmpty, Guard), "the reader did not go on");
        // Numbers run on across takes: after 16 lines the next batch starts at 17.
        Assert.Equal(expectedQueued + 1, queue.Take()[0].Number);
        Assert.False(queue.Completed);
    }

    /// <summary>
    /// Fifty lines at eight a take give six full batches and a last one of 2. With 35 characters
    /// allowed, three lines of 10 fit and a fourth would make 40. Lines of 100 against a limit of
    /// 10 still come one at a time.
    /// </summary>
    [Theory]
    [InlineData(50, 10, 8, 1_000_000L, new[] { 8, 8, 8, 8, 8, 8, 2 })]
    [InlineData(10, 10, 100, 35L, new[] { 3, 3, 3, 1 })]
    [InlineData(3, 100, 100, 10L, new[] { 1, 1, 1 })]
    public void Each_take_is_bounded_by_lines_and_characters_and_keeps_the_order(int lines, int lineLength, int perFrame, long charsPerFrame, int[] batches)
    {
        var text = string.Concat(Enumerable.Range(0, lines).Select(_ => new string('a', lineLength) + "\n"));
        var queue = new LineQueue(new StdioLimits { LinesPerFrame = perFrame, CharsPerFrame = charsPerFrame });
        queue.Start(new StringReader(text));
        // Completed turns true while lines are still queued, so it means the input has been read
        // to its end, not that the queue is empty.
        Assert.True(SpinWait.SpinUntil(() => queue.Completed, Guard));

        var sizes = new List<int>();
        var numbers = new List<int>();
        while (!queue.IsEmpty)
        {
            var batch = queue.Take();
            sizes.Add(batch.Count);
            numbers.AddRange(batch.Select(b => b.Number));
        }

        Assert.Equal(batches, sizes);
        Assert.Equal(Enumerable.Range(1, lines), numbers);
    }

    [Fact]
    public void A_line_above_the_length_cap_is_handed_over_as_none_and_the_next_line_is_whole()
    {
        var queue = new LineQueue(new StdioLimits { LineChars = 100 });
        // The input mixes all the line ends: CRLF, LF, a lone CR and the end of the text. The long
        // line keeps its number 2 with null as its text, so later numbers still match the input.
        queue.Start(new StringReader("short\r\n" + new string('x', 10_000) + "\nafter\rlast"));
        Assert.True(SpinWait.SpinUntil(() => queue.Completed, Guard));

        var lines = queue.Take();

        Assert.Equal([(1, "short"), (2, null), (3, "after"), (4, "last")], lines.Select(l => (l.Number, l.Text)));
    }

    /// <summary>Input that never ends: numbered lines of one length.</summary>
    private sealed class EndlessLines(int length) : TextReader
    {
        /// <summary>
        /// The line end counts towards the length: for 10 there are nine letters and a newline.
        /// </summary>
        private readonly string _line = new string('l', length - 1) + "\n";
        private int _at;

        /// <summary>
        /// Fills the whole buffer and so never returns 0, which would mean end of input. The
        /// position is kept between calls, so a line may run across two buffers.
        /// </summary>
        public override int Read(char[] buffer, int index, int count)
        {
            for (var i = 0; i < count; i++)
            {
                buffer[index + i] = _line[_at];
                _at = (_at + 1) % _line.Length;
            }

            return count;
        }
    }
}
