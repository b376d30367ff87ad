/*
 * Checks how HotFixFunctionHelper creates objects and calls methods by class and method name, in
 * two modes. After Init with a ScriptDomain and true, classes come from the HotFixClasses assembly
 * that LoadHotFixClasses puts into the domain; without a domain they come from HotFixCodeKZ types
 * compiled into the process. The two modes treat missing names differently, so most tests set
 * their mode first and then pin one outcome. The routine test covers DoCoroutine instead, with
 * Ticker recording each turn in a list that the test owns.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Framework;
using Orv.Engine;
using Orv.Runtime.Tests.Launching;
using Orv.Scripting;

namespace Orv.Runtime.Tests.Framework;

public sealed class HotFixFunctionHelperTests
{
    [Fact]
    public void In_the_script_domain_a_short_name_gets_the_namespace_and_the_matching_constructor()
    {
        using var h = new LaunchHarness(withEntry: false);
        // Declared after the harness, so it is disposed before it: using variables go in reverse
        // order.
        using var domain = HotFixDomain();
        HotFixFunctionHelper.Init(domain, true);
        var owner = new GameObject("hero");

        object player = HotFixFunctionHelper.InstantiateObject("Player", [owner, "adapter#1"])!;

        Assert.Equal("HotFixCodeKZ.Player", player.GetType().FullName);
        Assert.True(domain.IsScriptObject(player));
        // The text holds both arguments, which shows that the two-argument constructor ran and not
        // another one.
        Assert.Equal("player owner hero, adapter adapter#1", HotFixFunctionHelper.DoFunction(player, "Player", "Describe", []));
    }

    [Fact]
    public void A_name_with_a_dot_is_used_unchanged_with_the_parameterless_constructor()
    {
        using var domain = HotFixDomain();
        HotFixFunctionHelper.Init(domain, true);

        object player = HotFixFunctionHelper.InstantiateObject("Game.Player", null)!;

        Assert.Equal("Game.Player", player.GetType().FullName);
        Assert.Equal("game player", HotFixFunctionHelper.DoFunction(player, "Game.Player", "Describe", null));
    }

    /// <summary>
    /// Each row is class, method, arguments and expected result. The Pick rows have the same
    /// argument count, so only the argument type can choose between them. Add with one argument
    /// matches no overload, and an unknown method or class also gives null.
    /// </summary>
    public static TheoryData<string, string, object?[], object?> ScriptCalls => new()
    {
        { "Player", "Add", [2, 3], 5 },
        { "Player", "Pick", ["a"], "text a" },
        { "Player", "Pick", [7], "number 7" },
        { "Player", "Missing", [], null },
        { "Player", "Add", [1], null },
        { "Nobody", "Add", [1, 2], null },
    };

    [Theory]
    [MemberData(nameof(ScriptCalls))]
    public void DoFunction_in_the_script_domain_picks_by_argument_count_and_types_and_is_silent_about_what_is_missing(
        string cls, string method, object?[] args, object? expected)
    {
        using var h = new LaunchHarness(withEntry: false);
        using var domain = HotFixDomain();
        HotFixFunctionHelper.Init(domain, true);
        object player = HotFixFunctionHelper.InstantiateObject("Player", null)!;
        // Add is called without an instance while Pick and Missing get the player, so both ways of
        // calling are covered.
        object? instance = method == "Add" ? null : player;

        // Twice: the second call goes through whatever the first resolved.
        Assert.Equal(expected, HotFixFunctionHelper.DoFunction(instance, cls, method, args));
        Assert.Equal(expected, HotFixFunctionHelper.DoFunction(instance, cls, method, args));
        // Null is the whole answer for a miss in this mode: nothing may be logged either.
        Assert.Empty(h.Log.Messages);
    }

    [Fact]
    public void In_the_script_domain_an_unknown_class_cannot_be_instantiated()
    {
        using var domain = HotFixDomain();
        HotFixFunctionHelper.Init(domain, true);

        // Creation is stricter than calling: the same unknown name makes DoFunction return null in
        // this mode.
        Assert.Throws<TypeLoadException>(() => HotFixFunctionHelper.InstantiateObject("Nobody", null));
    }

    [Fact]
    public void A_reloaded_class_is_called_in_its_new_version_and_a_disposed_domain_refuses_every_call()
    {
        using var domain = HotFixDomain();
        HotFixFunctionHelper.Init(domain, true);
        HotFixFunctionHelper.DoFunction(null, "Player", "Add", [1, 1]);
        HotFixFunctionHelper.DoFunction(null, "Player", "Add", [1, 1]);

        // The second load of the same assembly replaces the class, and with it the call counter
        // that the two calls above raised.
        LoadHotFixClasses(domain);
        HotFixFunctionHelper.DoFunction(null, "Player", "Add", [1, 1]);

        // Three calls to Add were made, but only the one after the reload counts in the new class.
        // A result of 3 would mean that the old class was still being called.
        Assert.Equal(1, HotFixFunctionHelper.DoFunction(null, "Player", "get_Calls", []));
        // The using variable disposes the domain again at the end of the test, so a second Dispose
        // has to be harmless.
        domain.Dispose();
        // Add and get_Calls both ran earlier, so a method resolved before the disposal must not
        // keep working after it.
        Assert.Throws<ObjectDisposedException>(() => HotFixFunctionHelper.DoFunction(null, "Player", "Add", [1, 1]));
        Assert.Throws<ObjectDisposedException>(() => HotFixFunctionHelper.DoFunction(null, "Player", "get_Calls", []));
    }

    [Fact]
    public void Before_Init_classes_come_from_the_runtime_itself()
    {
        using var h = new LaunchHarness(withEntry: false);

        object player = HotFixFunctionHelper.InstantiateObject("Player", null)!;
        object made = HotFixFunctionHelper.InstantiateObject("Player", ["by test"])!;

        Assert.Same(typeof(HotFixCodeKZ.Player), player.GetType());
        Assert.Equal("compiled player compiled by test", HotFixFunctionHelper.DoFunction(made, "Player", "Describe", null));
        Assert.Throws<TypeLoadException>(() => HotFixFunctionHelper.InstantiateObject("Nobody", null));
        // Unlike in the script domain, calling a method on an unknown class throws here.
        Assert.Throws<TypeLoadException>(() => HotFixFunctionHelper.DoFunction(null, "Nobody", "Describe", null));
    }

    /// <summary>
    /// The calls are wrapped in lambdas so that they run inside Assert.Throws and not while the
    /// rows are built.
    /// </summary>
    public static TheoryData<string, Func<object?>> CompiledFailures => new()
    {
        { "compiled player refused", () => HotFixFunctionHelper.InstantiateObject("Player", [true]) },
        { "compiled player failed", () => HotFixFunctionHelper.DoFunction(new HotFixCodeKZ.Player(), "Player", "Fail", []) },
    };

    [Theory]
    [MemberData(nameof(CompiledFailures))]
    public void In_the_compiled_mode_errors_of_constructors_and_methods_reach_the_caller_as_raised(string message, Func<object?> call)
    {
        using var h = new LaunchHarness(withEntry: false);

        // Assert.Throws accepts only the exact type, so an error wrapped in
        // TargetInvocationException by reflection would fail here.
        var error = Assert.Throws<InvalidOperationException>(call);

        Assert.Equal(message, error.Message);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void In_the_compiled_mode_a_missing_method_logs_the_class_name_and_gives_nothing()
    {
        using var h = new LaunchHarness(withEntry: false);
        HotFixFunctionHelper.Init(null, false);

        Assert.Null(HotFixFunctionHelper.DoFunction(new HotFixCodeKZ.Player(), "Player", "Jump", []));

        // The message names the full class and not the method Jump that was asked for.
        Assert.Equal(["can not find method HotFixCodeKZ.Player"], h.Errors);
    }

    [Fact]
    public void Routines_run_on_one_HotFix_host_that_ends_with_the_scene()
    {
        using var h = new LaunchHarness(withEntry: false);
        var ticks = new List<string>();

        HotFixFunctionHelper.DoCoroutine(Ticker("a", ticks));
        HotFixFunctionHelper.DoCoroutine(Ticker("b", ticks));
        Assert.Single(h.World.GameObjects, g => g.name == "HotFix_CouroutineMono");
        h.Step(2);
        SceneManager.LoadScene(1);
        // Counted after the scene change, so a single tick during the next three steps would break
        // the equality below.
        int before = ticks.Count;
        h.Step(3);

        Assert.Equal(["a", "b", "a", "b", "a", "b"], ticks.Take(6));
        Assert.Equal(before, ticks.Count);
        Assert.False(CoroutineHelper.instance.GetCoroutineMono("HotFix"));
    }

    /// <summary>
    /// Never finishes by itself, so it can stop only when whatever runs it goes away. Each resume
    /// adds the name once.
    /// </summary>
    private static IEnumerator Ticker(string name, List<string> ticks)
    {
        while (true)
        {
            ticks.Add(name);
            yield return null;
        }
    }

    /// <summary>
    /// The caller owns the returned domain and has to dispose it.
    /// </summary>
    internal static ScriptDomain HotFixDomain()
    {
        var domain = new ScriptDomain();
        LoadHotFixClasses(domain);
        return domain;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void LoadHotFixClasses(ScriptDomain domain)
    {
        // The stream closes when this method returns, so LoadAssembly must have read what it needs
        // by then.
        using var dll = File.OpenRead(GameDirs.Fixture("HotFixClasses", "HotFixClasses.dll"));
        domain.LoadAssembly(dll);
    }
}
