/*
 * Compares HotFixFunctionHelper.DoFunction with ScriptDomain.Invoke, using the domain itself as
 * the source of expected results instead of fixed values. The constructor gives each test its own
 * domain, hands it to the helper through Init and creates one Player and one Hero to call on.
 * Outcome turns a result or an error into text, so that both routes can be compared with one
 * assertion. Calls are repeated because the first one resolves a method, while later ones may be
 * answered from what the helper remembered.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Framework;
using Orv.OrvMGSDK;
using Orv.Scripting;

namespace Orv.Runtime.Tests.Framework;

/// <summary>DoFunction in a script domain answers every call as the domain's own invoke by name does (result,
/// error, arguments written back), on the first call and on the calls it serves from what it remembered.</summary>
public sealed class HotFixFunctionHelperCallTests : IDisposable
{
    private readonly ScriptDomain domain = HotFixFunctionHelperTests.HotFixDomain();
    private readonly object player;
    private readonly object hero;

    public HotFixFunctionHelperCallTests()
    {
        HotFixFunctionHelper.Init(domain, true);
        player = HotFixFunctionHelper.InstantiateObject("Player", null)!;
        hero = HotFixFunctionHelper.InstantiateObject("Hero", null)!;
    }

    public void Dispose()
    {
        // The helper's state is dropped before the domain it was initialised with is disposed.
        RuntimeState.StartFresh();
        domain.Dispose();
    }

    /// <summary>
    /// Columns are the kind of instance, class, method and a factory for the arguments. It is a
    /// factory because a call may write into its array, and because the player exists only once the
    /// test instance does. An instance of kind "other" is a Game.Player, whose class differs from
    /// the HotFixCodeKZ.Player that the call names.
    /// </summary>
    public static TheoryData<string, string, string, Func<object, object?[]?>> Calls => new()
    {
        { "player", "Player", "Describe", _ => [] },
        { "player", "Player", "Describe", _ => null },
        { "none", "Player", "Add", _ => [2, 3] },
        { "player", "Player", "Pick", _ => ["a"] },
        { "player", "Player", "Pick", _ => [7] },
        { "player", "Player", "Pick", p => [p] },
        { "player", "Player", "Pick", _ => [null] },
        { "player", "Player", "Pick", _ => [7L] },
        { "hero", "Player", "Greet", _ => [] },
        { "hero", "Hero", "Greet", _ => [] },
        { "player", "Hero", "Greet", _ => [] },
        { "none", "Player", "Twice", _ => [21] },
        { "none", "Player", "Twice", _ => [21L] },
        { "none", "Player", "OrMinusOne", _ => [null] },
        { "none", "Player", "OrMinusOne", _ => [5] },
        { "none", "Player", "Add", _ => [null, 1] },
        { "none", "Player", "Add", _ => ["x", 1] },
        { "none", "Player", "Add", _ => [1, 2, 3] },
        { "none", "Player", "Echo", _ => [null] },
        { "none", "Player", "Echo", _ => [Type.Missing] },
        { "none", "Player", "Echo", p => [p] },
        { "none", "Player", "Describe", _ => [] },
        { "other", "Player", "Describe", _ => [] },
        { "player", "Player", "Fail", _ => [] },
        { "none", "Player", "TryHalve", _ => [8, 0] },
        { "none", "Player", "TryHalve", _ => [7, 0] },
        { "none", "Game.Player", "Describe", _ => [] },
        { "none", "Nobody", "Describe", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_gives_what_the_domain_gives_the_first_time_and_every_time_after(
        string instanceKind, string cls, string method, Func<object, object?[]?> args)
    {
        object? instance = instanceKind switch
        {
            "player" => player,
            "hero" => hero,
            "other" => domain.Instantiate("Game.Player"),
            _ => null,
        };
        // The domain needs a full name, while the helper is given the short one: Player becomes
        // HotFixCodeKZ.Player here, and Game.Player already has a dot and stays as it is.
        string fullName = cls.Contains('.') ? cls : "HotFixCodeKZ." + cls;
        var expectedArgs = args(player);
        var expected = Outcome(() => domain.Invoke(fullName, method, instance, expectedArgs), expectedArgs);

        for (int call = 0; call < 3; call++)
        {
            // A fresh array per call, so values written back by the previous call cannot pass for
            // this call's own.
            var given = args(player);
            Assert.Equal(expected, Outcome(() => HotFixFunctionHelper.DoFunction(instance, cls, method, given), given));
        }
    }

    [Fact]
    public void Overloads_follow_the_arguments_of_each_call_however_the_calls_alternate()
    {
        // A static overload that takes anything comes first: a shape remembered for it must never answer for
        // another instance kind or argument type.
        object?[] shapes = [7L, "a", 7, player, hero, null, 2.5, true, 'c', 1f, (byte)1, "b"];
        object?[] instances = [null, player, hero];

        // Twelve shapes with three instances make 36 combinations. Rounds two and three repeat
        // them when the helper has already seen them all, so an overload remembered too broadly
        // shows up as a mismatch.
        for (int round = 0; round < 3; round++)
        {
            foreach (object? shape in shapes)
            {
                foreach (object? instance in instances)
                {
                    var expected = Outcome(() => domain.Invoke("HotFixCodeKZ.Player", "Pick", instance, [shape]), null);
                    Assert.Equal(expected, Outcome(() => HotFixFunctionHelper.DoFunction(instance, "Player", "Pick", [shape]), null));
                }
            }
        }
    }

    [Fact]
    public void Many_names_and_names_built_at_run_time_each_reach_their_own_method()
    {
        for (int i = 0; i < 300; i++)
        {
            // A method that does not exist gives null instead of an error, and each iteration uses
            // a new missing name, so 300 failed lookups mix with the good ones.
            Assert.Null(HotFixFunctionHelper.DoFunction(null, "Player", "Missing" + i, []));
            Assert.Equal(i + 1, HotFixFunctionHelper.DoFunction(null, "Player", "Add", [i, 1]));
            // Building the strings from spans gives new instances with equal text, so a lookup
            // that relied on string identity would miss them.
            Assert.Equal("text " + i, HotFixFunctionHelper.DoFunction(player, new string("Player".AsSpan()), new string("Pick".AsSpan()), [i.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
            Assert.Equal("game player", HotFixFunctionHelper.DoFunction(domain.Instantiate("Game.Player"), "Game." + "Player", "Describe", null));
        }
    }

    [Fact]
    public void What_the_calls_remembered_lets_the_domain_unload_with_no_call_after_the_dispose()
    {
        // Releases the domain set up by the constructor before the helper is initialised with
        // another one. There is no such reset after the dispose, because the test is about what
        // the helper still holds then.
        RuntimeState.StartFresh();
        var handles = CallThroughEveryPathThenDispose();

        Assert.True(ScriptDomain.WaitForUnload(handles, 10), "a disposed domain stayed alive after DoFunction calls");
    }

    // Script objects as instances and as arguments, compiled invokers, overload choices: all of it, then the dispose.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IReadOnlyList<WeakReference> CallThroughEveryPathThenDispose()
    {
        var own = HotFixFunctionHelperTests.HotFixDomain();
        HotFixFunctionHelper.Init(own, true);
        object p = HotFixFunctionHelper.InstantiateObject("Player", null)!;
        object h = HotFixFunctionHelper.InstantiateObject("Hero", null)!;
        for (int i = 0; i < 3; i++)
        {
            HotFixFunctionHelper.DoFunction(p, "Player", "Describe", []);
            HotFixFunctionHelper.DoFunction(p, "Player", "Pick", [h]);
            HotFixFunctionHelper.DoFunction(p, "Player", "Pick", ["a"]);
            HotFixFunctionHelper.DoFunction(h, "Hero", "Greet", []);
            HotFixFunctionHelper.DoFunction(null, "Player", "Echo", [p]);
            HotFixFunctionHelper.DoFunction(null, "Player", "Add", [1, 2]);
        }
        own.Dispose();
        return own.UnloadHandles;
    }

    // A call's result, or its error's type and text, with the arguments as they are after it.
    private static string Outcome(Func<object?> call, object?[]? args)
    {
        string result;
        try
        {
            object? value = call();
            result = value == null ? "null" : value.GetType().Name + " " + value;
        }
        catch (Exception e) when (e is not TargetInvocationException)
        {
            result = e.GetType().Name + ": " + e.Message;
        }
        return args == null ? result : result + " | " + string.Join(", ", args.Select(a => a?.ToString() ?? "null"));
    }
}
