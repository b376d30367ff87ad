using System.Diagnostics;
using System.Net.Sockets;
using EngineDebug = Orv.Engine.Debug;

namespace Orv.OrvMGSDK;

public sealed partial class OrvSocket
{
    /// <summary>One connection: its client, stream, read buffer, reassembly and outgoing frames. A new connect makes
    /// a new link, so a late completion of an old one finds nothing of the new one to touch.</summary>
    private sealed class Link
    {
        public readonly TcpClient client;
        public readonly byte[] byteBuffer;
        public readonly FrameAssembler frames;
        public readonly FrameHandler onReceivedMessage;
        public volatile NetworkStream? outStream;

        // Received messages not queued yet, each in its buffer, and the buffers for the next ones: the I/O thread's
        // own, so a read takes no lock until its messages go into the queue.
        public ByteBufferStacks cache = new();
        public ReceivedBufferPool? receiving;
        private ByteBuffer[] staged = new ByteBuffer[64];
        private int stagedCount;
        private int stagedBytes;

        // Frames up to this size may be written on the caller's thread.
        private const int kInlineBytes = 4096;

        private const int kKeptBufferBytes = 256 * 1024;

        private readonly OrvSocket owner;
        private readonly object sendGate = new();
        private byte[] pending = new byte[256];
        private byte[] spare = new byte[256];
        private int pendingLength;
        private int inFlight;
        private bool writing;
        private long lastInlineWrite;

        // Sends closer together than this count as a burst.
        private static readonly long BurstTicks = Stopwatch.Frequency / 100_000;

        // Buffers grown past kKeptBufferBytes are kept while big writes go on, so a flood that outruns the socket
        // reuses them instead of growing new ones; a second after the last big write they are let go.
        private static readonly long KeepBigTicks = Stopwatch.Frequency;
        private long lastBigWrite;

        public readonly TimeSpan connectTimeout;

        public Link(OrvSocket owner, TcpClient client, byte[] byteBuffer, FrameAssembler frames, TimeSpan connectTimeout)
        {
            this.connectTimeout = connectTimeout;
            this.owner = owner;
            this.client = client;
            this.byteBuffer = byteBuffer;
            this.frames = frames;
            onReceivedMessage = OnReceivedMessage;
        }

        public int StagedCount => stagedCount;

        /// <summary>Frame bytes staged, prefixes included.</summary>
        public int StagedBytes => stagedBytes;

        /// <summary>Queues the staged messages in order, each with the callback set now; the caller holds the
        /// queue's lock.</summary>
        public void QueueStaged(Queue<KeyValuePair<Action<object>?, object>> events, Action<object>? onMessage)
        {
            for (var i = 0; i < stagedCount; i++)
            {
                events.Enqueue(new(onMessage, staged[i]));
            }
            DropStaged();
        }

        public void DropStaged()
        {
            Array.Clear(staged, 0, stagedCount);
            stagedCount = 0;
            stagedBytes = 0;
        }

        // The message step: the payload copied into a buffer of its own, staged for the queue.
        private void OnReceivedMessage(ReadOnlySpan<byte> payload)
        {
            if (stagedCount == staged.Length)
            {
                Array.Resize(ref staged, staged.Length * 2);
            }
            staged[stagedCount++] = receiving!.Take(cache, payload);
            stagedBytes += FrameAssembler.kPrefixBytes + payload.Length;
        }

        /// <summary>Appends one frame and sees it written: at once on the caller's thread when the link was quiet and
        /// the frame fits the socket's free send space (no added latency, no blocking), otherwise by a pool thread in
        /// one write with the frames queued behind it (one system call per burst instead of per frame).</summary>
        /// <returns>False, and nothing queued, when the frame would take the bytes waiting (queued here and being
        /// written) past <paramref name="maxQueuedBytes"/>.</returns>
        public bool Send(ReadOnlySpan<byte> payload, int maxQueuedBytes)
        {
            bool inline;
            lock (sendGate)
            {
                int frame = payload.Length + FrameAssembler.kPrefixBytes;
                if ((long)pendingLength + inFlight + frame > maxQueuedBytes)
                {
                    return false;
                }
                if (pending.Length - pendingLength < frame)
                {
                    Array.Resize(ref pending, Math.Max(pending.Length * 2, pendingLength + frame));
                }
                pending[pendingLength] = (byte)(frame >> 8);
                pending[pendingLength + 1] = (byte)frame;
                payload.CopyTo(pending.AsSpan(pendingLength + FrameAssembler.kPrefixBytes));
                pendingLength += frame;
                if (writing)
                {
                    return true;
                }
                writing = true;
                long now = Stopwatch.GetTimestamp();
                inline = now - lastInlineWrite >= BurstTicks && pendingLength <= kInlineBytes;
                lastInlineWrite = now;
            }
            if (inline && HasSendSpace())
            {
                Pump();
            }
            else
            {
                ThreadPool.UnsafeQueueUserWorkItem(static l => l.Pump(), this, preferLocal: false);
            }
            return true;
        }

        // Writes what is queued, one write at a time, so frames stay whole and in order.
        private void Pump()
        {
            while (true)
            {
                byte[] chunk;
                int length;
                lock (sendGate)
                {
                    inFlight = 0;
                    if (pendingLength == 0)
                    {
                        writing = false;
                        return;
                    }
                    chunk = pending;
                    length = pendingLength;
                    inFlight = length;
                    long now = Stopwatch.GetTimestamp();
                    if (length > kKeptBufferBytes)
                    {
                        lastBigWrite = now;
                    }
                    // A spare grown for a burst is not kept for good.
                    pending = spare.Length > kKeptBufferBytes && now - lastBigWrite > KeepBigTicks ? new byte[256] : spare;
                    pendingLength = 0;
                    spare = chunk;
                }
                try
                {
                    client.Client.Send(chunk, 0, length, SocketFlags.None);
                }
                catch (Exception e)
                {
                    // A write cut short by the connection's own close is no news to anyone.
                    if (owner.IsCurrent(this))
                    {
                        OnWrite(e);
                    }
                }
            }
        }

        // Free send space of at least the socket's low mark: a small frame then goes out without blocking.
        private bool HasSendSpace()
        {
            try
            {
                return client.Client.Poll(0, SelectMode.SelectWrite);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return false;
            }
        }

        // A failed write neither closes the connection nor queues an event; the read side sees a dead peer.
        private static void OnWrite(Exception e) => EngineDebug.LogError("OnWrite--->>>" + e.Message);
    }
}
