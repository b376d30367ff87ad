/*
 * Checks TokenNetworkAuthenticator at three levels: the raw HMAC, the CheckAuth verdict on a user
 * id and token, and the string comparison. The game, round, app and secret values live in static
 * members, so the constructor sets a complete configuration before each test and Dispose resets
 * the runtime state after it. A test that needs other values calls Configure again before it asks
 * for a verdict.
 */
using Framework;
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>The token check: the HMAC against vectors computed outside this code, and the verdict for each kind of
/// bad credential.</summary>
public sealed class TokenCheckTests : IDisposable
{
    // printf '1234' | openssl dgst -sha256 -hmac 'supplier-secret'
    private const string Token1234 = "f8049a47c9387294050002247af5da69ffd90070705e0a197bd292c1467c54e3";

    /// <summary>
    /// Joined with user id 4 these values give 1234, the text Token1234 was computed from, so that
    /// pair is the accepted one.
    /// </summary>
    public TokenCheckTests() => Configure("1", "2", "3", "supplier-secret");

    public void Dispose() => RuntimeState.StartFresh();

    private static void Configure(string? mg, string? round, string? app, string? secret)
    {
        TokenNetworkAuthenticator.mg_id = mg;
        TokenNetworkAuthenticator.round_id = round;
        TokenNetworkAuthenticator.app_id = app;
        TokenNetworkAuthenticator.supplier_secret = secret;
    }

    public static TheoryData<string, string, string> Vectors => new()
    {
        // printf '1234' | openssl dgst -sha256 -hmac 'supplier-secret'
        { "1234", "supplier-secret", Token1234 },
        // printf '1234' | openssl dgst -sha256 -hmac 'другой ключ'  (a UTF-8 key)
        { "1234", "другой ключ", "9c1b86debe1fe5db26bf9a82dfe0f6e1088e671a02de57dae02f1bf5766fa5d5" },
        // printf '12:3x' | openssl dgst -sha256 -hmac 'k'
        { "12:3x", "k", "2d1ce93b7ce5f68a6f09fbcc80a2274debff11b09b106f054e77b2edee2071b4" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void The_hash_is_the_lower_case_hex_hmac_sha256_of_the_text_keyed_with_the_salt(
        string plaintext, string salt, string expected)
        => Assert.Equal(expected, TokenNetworkAuthenticator.CalcHMACSHA256Hash(plaintext, salt));

    [Fact]
    public void The_signed_text_is_game_round_app_and_user_ids_without_separators()
        => Assert.True(TokenNetworkAuthenticator.CheckAuth("4", Token1234));

    /// <summary>
    /// The accepted pair is user id 4 with Token1234, and each row spoils one side of it. The token
    /// ends in 3, so putting 4 there gives a well-formed but wrong hash, and [..63] drops the last
    /// of its 64 digits.
    /// </summary>
    public static TheoryData<string, string?, string?> RefusedTokens => new()
    {
        { "upper-case hex", "4", Token1234.ToUpperInvariant() },
        { "another user's id", "5", Token1234 },
        { "one digit off", "4", Token1234[..^1] + "4" },
        { "a prefix", "4", Token1234[..63] },
        { "a trailing blank", "4", Token1234 + " " },
        { "no user id", null, Token1234 },
        { "empty user id", "", Token1234 },
        { "no token", "4", null },
        { "empty token", "4", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public void A_token_that_is_not_exactly_the_expected_one_is_refused(string why, string? uid, string? token)
        => Assert.False(TokenNetworkAuthenticator.CheckAuth(uid, token), why);

    public static TheoryData<string?, string?, string?, string?> MissingConfiguration => new()
    {
        { null, "2", "3", "supplier-secret" },
        { "1", "", "3", "supplier-secret" },
        { "1", "2", null, "supplier-secret" },
        { "1", "2", "3", "" },
        { "", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(MissingConfiguration))]
    public void Any_empty_server_value_refuses_every_client(string? mg, string? round, string? app, string? secret)
    {
        Configure(mg, round, app, secret);
        // The token is signed over the same incomplete values, so a bare hash comparison could
        // accept it: the second row signs 134 with the configured secret. The refusal has to come
        // from the check for empty values.
        var token = TokenNetworkAuthenticator.CalcHMACSHA256Hash((mg ?? "") + round + app + "4", secret ?? "");

        Assert.False(TokenNetworkAuthenticator.CheckAuth("4", token));
    }

    /// <summary>
    /// Rows carry no verdict because the test takes it from string.Equals. Different lone
    /// surrogates all turn into the replacement character under default UTF-8 encoding, so
    /// comparing encoded bytes would wrongly call them equal.
    /// </summary>
    public static TheoryData<string, string, string> ComparedPairs => new()
    {
        { "equal", "abc", "abc" },
        { "last letter", "abc", "abd" },
        { "case", "abc", "ABC" },
        { "prefix", "abc", "ab" },
        { "both empty", "", "" },
        { "two lone surrogates", "\uD800", "\uDC00" },
        { "replacement character and a lone surrogate", "\uFFFD", "\uD800" },
        { "composed and decomposed", "\u00E9", "e\u0301" },
    };

    [Theory]
    [MemberData(nameof(ComparedPairs))]
    public void The_fixed_time_comparison_gives_the_ordinal_verdict(string why, string a, string b)
        => Assert.True(
            string.Equals(a, b, StringComparison.Ordinal) == TokenNetworkAuthenticator.OrdinalEqualsInFixedTime(a, b), why);
}
