/*
 * Runs both fuzzers for a fixed number of inputs from fixed seeds, so a failure can be repeated by
 * running the same case. Each loop stops at the first input that breaks a rule, and the counters
 * are checked afterwards.
 */
using Orv.Networking.Fuzz;

namespace Orv.Networking.Tests.Batching;

public sealed class FuzzLoopTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2024)]
    public void Fifty_thousand_mutated_batches_never_escape_the_receive_path(int seed)
    {
        var fuzzer = new BatchFuzzer(seed);

        for (var i = 0; i < 50_000; i++)
        {
            var escape = fuzzer.RunOne();
            Assert.True(escape is null, escape is { } e ? $"{e.Error} on {Convert.ToHexString(e.Input)}" : "");
        }

        // Without these minimums the test could pass while the inputs reached only one outcome,
        // such as every batch being refused early.
        Assert.True(fuzzer.Refused > 1000, "mutations reach the refusals");
        Assert.True(fuzzer.Accepted > 1000, "mutations keep some batches readable");
        Assert.True(fuzzer.OverBudget > 100, "mutations run past the inbound budget");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2024)]
    public void Fifty_thousand_fragment_datagrams_keep_the_reassembly_bytes_within_their_bounds(int seed)
    {
        var fuzzer = new FragmentFuzzer(seed);

        for (var i = 0; i < 50_000; i++)
        {
            var broken = fuzzer.RunOne();
            Assert.True(broken is null, broken);
        }

        Assert.True(fuzzer.Refused > 100, "peers reach the bounds and the refusal before login");
    }
}
