using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Framework;

public partial class TokenNetworkAuthenticator
{
    /// <summary>True exactly when <paramref name="token"/> is the lower-case hex HMAC-SHA256 of
    /// <c>mg_id + round_id + app_id + uid</c> keyed with <c>supplier_secret</c>; false when any part is missing.</summary>
    public static bool CheckAuth(string? uid, string? token)
    {
        if (string.IsNullOrEmpty(mg_id) || string.IsNullOrEmpty(round_id) || string.IsNullOrEmpty(app_id)
            || string.IsNullOrEmpty(supplier_secret) || string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(token))
        {
            return false;
        }

        var expected = CalcHMACSHA256Hash(mg_id + round_id + app_id + uid, supplier_secret);
        return OrdinalEqualsInFixedTime(expected, token);
    }

    /// <summary>The HMAC-SHA256 of the UTF-8 bytes of <paramref name="plaintext"/> keyed with the UTF-8 bytes of
    /// <paramref name="salt"/>, as 64 lower-case hex digits.</summary>
    public static string CalcHMACSHA256Hash(string plaintext, string salt)
        => Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(salt), Encoding.UTF8.GetBytes(plaintext)));

    // Compares UTF-16 code units, so the verdict is the ordinal one, without an early exit that would time how many
    // leading digits a guessed token got right.
    internal static bool OrdinalEqualsInFixedTime(string expected, string candidate)
        => CryptographicOperations.FixedTimeEquals(
            MemoryMarshal.AsBytes(expected.AsSpan()), MemoryMarshal.AsBytes(candidate.AsSpan()));
}
