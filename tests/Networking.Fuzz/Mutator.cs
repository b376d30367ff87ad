/*
 * Turns one valid input into a damaged one by applying a few random edits in sequence, each
 * working on the result of the edit before. Every choice comes from the one random source passed
 * in, so equal seeds, corpora and calls in the same order give equal outputs.
 */
namespace Orv.Networking.Fuzz;

/// <summary>Seeded mutations of valid inputs: truncations, bit flips, huge counts, random bytes, and splices with
/// another input of the corpus.</summary>
public sealed class Mutator
{
    private static readonly byte[][] s_hugeCounts =
    [
        [0xFF, 0xFF], [0xFF, 0x7F], [0x00, 0x80], [0xFF, 0xFF, 0xFF, 0xFF], [0xFF, 0xFF, 0xFF, 0x7F], [0x81, 0x80, 0x80, 0x01],
    ];

    /// <summary>
    /// Shared by all calls, so each call to Mutate moves the sequence on and changes what later
    /// calls return.
    /// </summary>
    private readonly System.Random _random;
    private readonly IReadOnlyList<byte[]> _corpus;

    /// <summary>A mutator drawing from <paramref name="random"/> that splices with inputs of <paramref name="corpus"/>.</summary>
    public Mutator(System.Random random, IReadOnlyList<byte[]> corpus)
    {
        _random = random;
        _corpus = corpus;
    }

    /// <summary>One to four mutations of <paramref name="original"/> (not changed itself).</summary>
    public byte[] Mutate(byte[] original)
    {
        var input = original.ToList();
        var rounds = 1 + _random.Next(4);
        for (var r = 0; r < rounds; r++)
        {
            // A case whose guard fails matches nothing, so that round leaves the input as it is.
            switch (_random.Next(6))
            {
                case 0 when input.Count > 0:
                    // Between 0 and Count - 1, so at least one byte goes and the input may become
                    // empty for the next round.
                    var keep = _random.Next(input.Count);
                    input.RemoveRange(keep, input.Count - keep);
                    break;
                case 1 when input.Count > 0:
                    var bit = _random.Next(input.Count * 8);
                    // Bit 13, for example, is in byte 1 under the mask 1 << 5.
                    input[bit / 8] ^= (byte)(1 << (bit % 8));
                    break;
                case 2:
                    input.InsertRange(_random.Next(input.Count + 1), s_hugeCounts[_random.Next(s_hugeCounts.Length)]);
                    break;
                case 3 when _corpus.Count > 0:
                    var other = _corpus[_random.Next(_corpus.Count)];
                    var cut = _random.Next(input.Count + 1);
                    input.RemoveRange(cut, input.Count - cut);
                    // An empty other gives Next(0), which is 0, and adds nothing.
                    input.AddRange(other.Skip(_random.Next(other.Length)));
                    break;
                case 4 when input.Count > 0:
                    input[_random.Next(input.Count)] = (byte)_random.Next(256);
                    break;
                case 5:
                    var extra = new byte[_random.Next(1, 8)];
                    _random.NextBytes(extra);
                    input.InsertRange(_random.Next(input.Count + 1), extra);
                    break;
            }
        }

        return input.ToArray();
    }
}
