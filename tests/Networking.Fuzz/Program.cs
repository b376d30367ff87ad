/*
 * Runs the batch fuzzer and the fragment fuzzer side by side from one seed until the time is up or
 * one of them reports a failure. Options are parsed first, then each pass of the loop gives both
 * fuzzers one input. The exit code is 0 for a full run, 1 for a failure and 2 for a bad option.
 */
using System.Diagnostics;
using Orv.Networking.Fuzz;

// A bounded seeded mutation run over the receive path: prints one line; exit 1 (with the input) if anything escaped.
var seconds = 20.0;
var seed = Environment.TickCount;
// Options are read in name and value pairs, so a last argument without a partner is ignored.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        // A value that doesn't parse, or isn't above zero, fails the guard and falls through to
        // the usage error.
        case "--seconds" when double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0:
            seconds = s;
            break;
        case "--seed" when int.TryParse(args[i + 1], out var v):
            seed = v;
            break;
        default:
            Console.Error.WriteLine($"usage: Orv.Networking.Fuzz [--seconds N] [--seed N] (bad option '{args[i]} {args[i + 1]}')");
            return 2;
    }
}

// Drop lines are the expected outcome of hostile input; only escapes are worth printing.
Orv.Engine.Debug.RemoveDefaultConsoleSink();
var fuzzer = new BatchFuzzer(seed);
var fragments = new FragmentFuzzer(seed);
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds)
{
    if (fuzzer.RunOne() is { } escape)
    {
        Console.WriteLine($"fuzz: FAILED after {fuzzer.Inputs} inputs (seed {seed}): {escape.Error.GetType().Name}: {escape.Error.Message}; input {Convert.ToHexString(escape.Input)}");
        return 1;
    }

    if (fragments.RunOne() is { } broken)
    {
        Console.WriteLine($"fuzz: FAILED after {fragments.Inputs} fragment inputs (seed {seed}): {broken}");
        return 1;
    }
}

Console.WriteLine($"fuzz: {fuzzer.Inputs} inputs in {clock.Elapsed.TotalSeconds:0.0} s (seed {seed}, {BatchFuzzer.MessageTypes().Count()} message types): {fuzzer.Refused} refused, {fuzzer.Accepted} accepted, {fuzzer.OverBudget} messages over budget; {fragments.Inputs} fragment datagrams, {fragments.Refused} peers refused; nothing escaped");
return 0;
