using System.Diagnostics;
using Orv.Host.Tests.Games;

using Orv.Host.Session;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>What Arena's log lines say: rest positions (bit for bit), scores, players who joined and left.</summary>
internal static class ArenaLog
{
    /// <summary>The packed game directory the host's build made.</summary>
    public static string Game { get; } = SampleGameTests.FindPackedGame("Arena");

    public const string Rest = @"^Arena rest net=(\d+) name=(\S+) at=\S+ bits=(\S+)$";
    public const string Scores = @"^Arena scores: (.*)$";
    public const string Listening = @"^orv-host server: Arena listening on (\S+):(\d+) ";

    /// <summary>Each body's last rest line: net id to the position's bits.</summary>
    public static Dictionary<uint, string> LastRests(GameProcess process) =>
        process.LogMatches(Rest).GroupBy(m => uint.Parse(m.Groups[1].Value)).ToDictionary(g => g.Key, g => g.Last().Groups[3].Value);

    /// <summary>The last scoreboard the process saw or sent; none before the first.</summary>
    public static string? LastScores(GameProcess process) => process.LogMatches(Scores).LastOrDefault()?.Groups[1].Value;

    /// <summary>The net id a bot's body got (from its "bot SEED as net=N" line).</summary>
    public static uint BotNetId(GameProcess bot, TimeSpan timeout) =>
        uint.Parse(bot.WaitForLog(@"^Arena bot \d+ as net=(\d+) walks", timeout).Groups[1].Value);

    /// <summary>Waits until every process names the same last rest position for each of <paramref name="bodies"/>
    /// and the same scoreboard; fails with every process's tail otherwise.</summary>
    public static void WaitForAgreement(IReadOnlyList<GameProcess> processes, IReadOnlyCollection<uint> bodies, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Agree(processes, bodies))
            {
                return;
            }

            Thread.Sleep(100);
        }

        var views = processes.Select(p => $"{p.Name}: rests {string.Join(" ", LastRests(p).Select(kv => kv.Key + "=" + kv.Value))}; scores {LastScores(p)}");
        Assert.Fail($"the processes did not agree within {timeout.TotalSeconds:F0} s:\n{string.Join('\n', views)}\n{string.Join('\n', processes.Select(p => p.Tail()))}");
    }

    private static bool Agree(IReadOnlyList<GameProcess> processes, IReadOnlyCollection<uint> bodies)
    {
        var rests = processes.Select(LastRests).ToList();
        var scores = processes.Select(LastScores).ToList();
        return scores[0] != null && scores.All(s => s == scores[0])
            && bodies.All(b => rests[0].TryGetValue(b, out var bits) && rests.All(r => r.TryGetValue(b, out var other) && other == bits));
    }
}
