/*
 * Pins down what SecretMask hides and what it leaves readable. A secret is recognised in two ways:
 * by a value registered with Add, or by standing under a JSON key such as code, token or password,
 * with no registration needed. Two theories call Apply directly, one test runs the host as a
 * process to see its warning, and the last puts a MaskingLogSink in front of a sink in memory.
 */
using Orv.Engine;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Text;

public sealed class SecretMaskTests
{
    /// <summary>
    /// Long values keep two characters at each end, so abcdefghijkl becomes ab****kl, while the
    /// seven characters of hunter2 become **** alone. The four stars do not tell how long the value
    /// was.
    /// </summary>
    [Theory]
    [InlineData("login with dev-7f3a9c21e5b4 now", "login with de****b4 now")]
    [InlineData("""{"code":"someone-elses-code"}""", """{"code":"so****de"}""")]
    [InlineData("""{"data_json":"{\"code\":\"someone-elses-code\"}"}""", """{"data_json":"{\"code\":\"so****de\"}"}""")]
    [InlineData("""{"token": "abcdefghijkl", "password":"hunter2"}""", """{"token": "ab****kl", "password":"****"}""")]
    [InlineData("""{"codeName":"visible","state":"m2as-login"}""", """{"codeName":"visible","state":"m2as-login"}""")]
    // Written with JSON escapes, at one depth or two: masked by what the text stands for.
    [InlineData("""{"data_json":"\u0064ev-7f3a9c21e5b4"}""", """{"data_json":"de****b4"}""")]
    [InlineData("""{"d":"{\"c\":\"dev-7f3a9c21e5\\u0062\\u0034\"}"}""", """{"d":"{\"c\":\"de****b4\"}"}""")]
    [InlineData("""{"code":"\u0041BCDEFGHIJKL"}""", """{"code":"AB****KL"}""")]
    // Only as a whole token.
    [InlineData("xdev-7f3a9c21e5b4 dev-7f3a9c21e5b4x dev-7f3a9c21e5b4", "xdev-7f3a9c21e5b4 dev-7f3a9c21e5b4x de****b4")]
    public void Secrets_never_appear_in_full(string text, string masked)
    {
        var mask = new SecretMask();
        mask.Add("dev-7f3a9c21e5b4");

        Assert.Equal(masked, mask.Apply(text));
    }

    /// <summary>
    /// Add returns false for a code shorter than MinLength, and Apply then leaves it readable, as
    /// with abc. The four characters of abcd are accepted and masked whole, but not where they
    /// begin abcdef.
    /// </summary>
    [Theory]
    [InlineData("SECRET+plus", """{"code":"\u0053ECRET\u002Bplus"}""", """{"code":"SE****us"}""")]
    [InlineData("SECRET+plus", "login SECRET+plus.", "login SE****us.")]
    [InlineData("abcd", "abcdef abcd", "abcdef ****")]
    [InlineData("abc", "abc abcdef", "abc abcdef")]
    [InlineData("a", "a banana", "a banana")]
    public void Known_codes_are_masked_by_their_decoded_value_as_whole_tokens_and_short_ones_never(string code, string text, string masked)
    {
        var mask = new SecretMask();

        var added = mask.Add(code);

        Assert.Equal(code.Length >= SecretMask.MinLength, added);
        Assert.Equal(masked, mask.Apply(text));
    }

    [Fact]
    public void A_short_login_code_gives_a_warning_at_start()
    {
        using var dir = new TempFolder();
        var settings = dir.Write("host.json", """{"loginCode": "abc"}""");

        var (code, _, stderr) = HostProcess.Run("headless", "--script", dir.Write("s.script", "step 1"), "--settings", settings);

        Assert.Equal(0, code);
        Assert.Contains("orv-host: the login code is shorter than 4 characters; it is not masked in logs and traffic", stderr);
    }

    [Fact]
    public void The_host_log_masks_a_login_code_the_runtime_logs_whole()
    {
        var mask = new SecretMask();
        mask.Add("code-9f8e7d6c5b");
        using var memory = new MemoryLogSink();
        var sink = new MaskingLogSink(memory, mask);

        // The key data_json does not mark its value as secret, so the masking here rests on the
        // value registered above.
        sink.Write(new LogEntry(LogType.Log, "OnAppCustomCommandEvent json = {\"data_json\":\"code-9f8e7d6c5b\"}", string.Empty, DateTime.UtcNow));

        var line = Assert.Single(memory.Messages);
        Assert.DoesNotContain("code-9f8e7d6c5b", line);
        Assert.Contains("co****5b", line);
    }
}
