using System.Buffers;
using System.Text;

namespace Orv.Networking;

/// <summary>The 32-bit FNV-1a hash of a name's UTF-8 bytes, which message ids and remote-call hashes are taken from.</summary>
internal static class Fnv1a
{
    private const int StackLimit = 512;

    public static uint Hash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);

        // Names are hashed per remote call sent: encode on the stack rather than allocate a byte array each time.
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = null;
        var buffer = max <= StackLimit ? stackalloc byte[StackLimit] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            var hash = 2166136261u;
            foreach (var b in buffer[..Encoding.UTF8.GetBytes(text, buffer)])
            {
                hash = unchecked((hash ^ b) * 16777619u);
            }

            return hash;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }
}
