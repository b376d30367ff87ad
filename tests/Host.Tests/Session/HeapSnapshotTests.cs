/*
 * Starts two heap snapshots of this process at the same moment and checks that both files are
 * written without an IOException.
 */
using Orv.Host.Session;

namespace Orv.Host.Tests.Session;

public sealed class HeapSnapshotTests
{
    // Leak reports of two games can be due at once; each must get its snapshot.
    [Fact]
    public void Snapshots_asked_for_at_the_same_time_are_all_written()
    {
        var folder = Directory.CreateTempSubdirectory("orv-snapshot-test-");
        try
        {
            var paths = Enumerable.Range(0, 2).Select(i => Path.Combine(folder.FullName, $"heap{i}.dmp")).ToArray();
            // Holds each thread until both are ready, so the writes really overlap.
            using var start = new Barrier(paths.Length);
            var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var writers = paths.Select(p => new Thread(() =>
            {
                start.SignalAndWait();
                try
                {
                    HeapSnapshot.Write(p);
                }
                catch (IOException e)
                {
                    // An exception that escaped a thread would end the whole test process, so it
                    // is queued and checked later.
                    failures.Enqueue(e.Message);
                }
            })).ToArray();
            Array.ForEach(writers, t => t.Start());

            // The limit grows with the number of snapshots, as they may run one after another.
            Assert.All(writers, t => Assert.True(t.Join(HeapSnapshot.Timeout * paths.Length), "the snapshots did not finish in time"));
            Assert.Empty(failures);
            Assert.All(paths, p => Assert.True(new FileInfo(p).Length > 0, p));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
