/*
 * Checks the bounds TrafficLog puts on what it keeps: the length of each text, the number of
 * entries, and no secret left readable by the cutting. Add returns the entry as stored, so most
 * tests look at that result; the flood test reads Entries.
 */
using Orv.Host.Session;
using Orv.Host.Traffic;

namespace Orv.Host.Tests.Traffic;

public sealed class TrafficLogTests
{
    /// <summary>
    /// The limit counts kept characters only; the note comes on top and gives the full length.
    /// </summary>
    [Theory]
    [InlineData(10, 10, "0123456789")]
    [InlineData(9, 10, "012345678... (10 chars)")]
    [InlineData(0, 10, "... (10 chars)")]
    public void Payloads_are_kept_up_to_the_limit_with_a_note_of_their_length(int limit, int length, string kept)
    {
        var log = new TrafficLog(new SecretMask()) { PayloadChars = limit };

        var e = log.Add(1, TrafficDirection.In, HostCall.AppCommand, 1, "s", "0123456789"[..length], null, null, null);

        Assert.Equal(kept, e.Data);
    }

    [Fact]
    public void A_secret_across_the_cut_is_still_masked()
    {
        var secrets = new SecretMask();
        secrets.Add("code-9f8e7d6c5b");
        var log = new TrafficLog(secrets) { PayloadChars = 12 };

        // "the code is " has 12 characters, so the limit falls just where the secret begins. The
        // noted length is that of the unmasked text: 12 + 15 + 1 + 1000 = 1028.
        var e = log.Add(1, TrafficDirection.In, HostCall.AppCommand, 1, "s", "the code is code-9f8e7d6c5b " + new string('x', 1000), null, null, null);

        Assert.DoesNotContain("9f8e7d", e.Data);
        Assert.StartsWith("the code is ", e.Data);
        Assert.EndsWith("(1028 chars)", e.Data);
    }

    [Theory]
    [InlineData("state")]
    [InlineData("cmd")]
    [InlineData("param")]
    public void Every_text_of_an_entry_is_cut_and_masked(string what)
    {
        var secrets = new SecretMask();
        secrets.Add("code-9f8e7d6c5b");
        var log = new TrafficLog(secrets);
        var huge = "code-9f8e7d6c5b " + new string('s', 1_000_000);

        var e = log.Add(1, TrafficDirection.Out, HostCall.GameCommand, 1, huge, huge, null, huge, huge);

        var kept = what switch { "state" => e.State, "cmd" => e.Cmd!, _ => e.Param! };
        // The margin of 40 leaves room for the note, here the 19 characters of "... (1000016
        // chars)".
        Assert.True(kept.Length < TrafficLog.DefaultPayloadChars + 40, $"{what} keeps {kept.Length} chars");
        Assert.DoesNotContain("9f8e7d", kept);
        Assert.EndsWith("(1000016 chars)", kept);
    }

    [Fact]
    public void A_flood_of_large_records_keeps_the_newest_entries_with_short_payloads()
    {
        var log = new TrafficLog(new SecretMask());
        var big = new string('p', 100_000);

        for (var i = 0; i < TrafficLog.MaxEntries + 50; i++)
        {
            log.Add(i, TrafficDirection.In, HostCall.AppCommand, i, "s", big, null, null, null);
        }

        Assert.Equal(TrafficLog.MaxEntries, log.Entries.Count);
        // Entries 0 to 49 were pushed out, so the oldest one left is 50.
        Assert.Equal(50, log.Entries[0].CtxId);
        Assert.All(log.Entries, e => Assert.True(e.Data.Length < TrafficLog.DefaultPayloadChars + 40));
    }
}
