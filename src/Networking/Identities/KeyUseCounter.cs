namespace Orv.Networking.Identities;

/// <summary>Compares keys as the default comparer does and counts every key it hashes: a dictionary hashes the key of
/// each keyed call (add, remove, replace, look up) once, so a copy of its entries stays exact while this count and the
/// dictionary's count stay the same.</summary>
internal sealed class KeyUseCounter : IEqualityComparer<int>
{
    public int uses;

    public bool Equals(int x, int y) => x == y;

    public int GetHashCode(int obj)
    {
        uses++;
        return obj;
    }
}
