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
        public readonly CancellationTokenSource cts = new();
        public readonly Action<byte[]> onReceivedMessage;
        public volatile NetworkStream? outStream;

        private readonly object sendGate = new();
        private byte[] pending = new byte[256];
        private byte[] spare = new byte[256];
        private int pendingLength;
        private bool writing;

        public Link(OrvSocket owner, TcpClient client, byte[] byteBuffer, FrameAssembler frames)
        {
            this.client = client;
            this.byteBuffer = byteBuffer;
            this.frames = frames;
            onReceivedMessage = owner.OnReceivedMessage;
        }

        /// <summary>Appends one frame; true when the caller must start writing (no write is running).</summary>
        public bool Enqueue(byte[] payload)
        {
            lock (sendGate)
            {
                int frame = payload.Length + FrameAssembler.kPrefixBytes;
                if (pending.Length - pendingLength < frame)
                {
                    Array.Resize(ref pending, Math.Max(pending.Length * 2, pendingLength + frame));
                }
                int length = frame;
                pending[pendingLength] = (byte)(length >> 8);
                pending[pendingLength + 1] = (byte)length;
                Buffer.BlockCopy(payload, 0, pending, pendingLength + FrameAssembler.kPrefixBytes, payload.Length);
                pendingLength += frame;
                if (writing)
                {
                    return false;
                }
                writing = true;
                return true;
            }
        }

        /// <summary>Writes what is queued, one write at a time so frames stay whole and in order. Runs on the caller
        /// while writes complete at once, and continues on an I/O thread when one has to wait.</summary>
        public void Pump()
        {
            while (true)
            {
                byte[] chunk;
                int length;
                lock (sendGate)
                {
                    if (pendingLength == 0)
                    {
                        writing = false;
                        return;
                    }
                    chunk = pending;
                    length = pendingLength;
                    pending = spare;
                    pendingLength = 0;
                    spare = chunk;
                }
                ValueTask write;
                try
                {
                    write = outStream!.WriteAsync(chunk.AsMemory(0, length));
                }
                catch (Exception e)
                {
                    OnWrite(e);
                    continue;
                }
                if (!write.IsCompleted)
                {
                    _ = FinishWrite(write);
                    return;
                }
                try
                {
                    write.GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    OnWrite(e);
                }
            }
        }

        private async Task FinishWrite(ValueTask write)
        {
            try
            {
                await write.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                OnWrite(e);
            }
            Pump();
        }

        // A failed write neither closes the connection nor queues an event; the read side sees a dead peer.
        private static void OnWrite(Exception e) => EngineDebug.LogError("OnWrite--->>>" + e.Message);
    }
}
