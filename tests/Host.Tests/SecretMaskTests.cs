/*
 * Checks that SecretMask hides both codes registered with Add and values under secret JSON keys,
 * and that MaskingLogSink applies it before an entry reaches the sink it wraps.
 */
using Orv.Engine;

namespace Orv.Host.Tests;

public sealed class SecretMaskTests
{
    /// <summary>
    /// Long values keep two characters at each end, while the seven of "hunter2" vanish whole. The
    /// key must match entirely, so "codeName" stays readable.
    /// </summary>
    [Theory]
    [InlineData("login with dev-7f3a9c21e5b4 now", "login with de****b4 now")]
    [InlineData("""{"code":"someone-elses-code"}""", """{"code":"so****de"}""")]
    [InlineData("""{"data_json":"{\"code\":\"someone-elses-code\"}"}""", """{"data_json":"{\"code\":\"so****de\"}"}""")]
    [InlineData("""{"token": "abcdefghijkl", "password":"hunter2"}""", """{"token": "ab****kl", "password":"****"}""")]
    [InlineData("""{"codeName":"visible","state":"m2as-login"}""", """{"codeName":"visible","state":"m2as-login"}""")]
    public void Secrets_never_appear_in_full(string text, string masked)
    {
        // Only the dev code is registered; the other values are found by their key.
        var mask = new SecretMask();
        mask.Add("dev-7f3a9c21e5b4");

        Assert.Equal(masked, mask.Apply(text));
    }

    [Fact]
    public void The_host_log_masks_a_login_code_the_runtime_logs_whole()
    {
        var mask = new SecretMask();
        mask.Add("code-9f8e7d6c5b");
        using var memory = new MemoryLogSink();
        var sink = new MaskingLogSink(memory, mask);

        sink.Write(new LogEntry(LogType.Log, "OnAppCustomCommandEvent json = {\"data_json\":\"code-9f8e7d6c5b\"}", string.Empty, DateTime.UtcNow));

        var line = Assert.Single(memory.Messages);
        Assert.DoesNotContain("code-9f8e7d6c5b", line);
        Assert.Contains("co****5b", line);
    }
}
