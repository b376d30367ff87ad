/*
 * Pins how ScriptDomain finds and runs game methods by type name, method name and arguments.
 * GetMethod looks up by parameter count, FindMethod picks an overload by the actual arguments, and
 * Invoke takes either names or a handle from those two. A failed lookup gives null, while
 * arguments that a found method cannot accept raise an exception. The domain is created per test
 * case and disposed afterwards, so static state in the game does not leak between cases.
 */
using Orv.Scripting.Tests.Support;

namespace Orv.Scripting.Tests;

public sealed class InvokeTests : IDisposable
{
    private readonly ScriptDomain _domain = Fixtures.NewGameDomain();

    public void Dispose() => _domain.Dispose();

    /// <summary>
    /// Add answers with the number of arguments and their sum, so the text reveals which overload
    /// ran: 5, 6 and 7 give "3:18".
    /// </summary>
    public static TheoryData<string, object?[], string> StaticCalls => new()
    {
        { "Add", [5], "1:5" },
        { "Add", [5, 6], "2:11" },
        { "Add", [5, 6, 7], "3:18" },
        { "Secret", [], "secret" },
    };

    [Theory]
    [MemberData(nameof(StaticCalls))]
    public void Static_methods_are_chosen_by_argument_count_public_or_not(string method, object?[] args, string expected)
        => Assert.Equal(expected, _domain.Invoke("FixtureGame.Calculator", method, null, args));

    /// <summary>
    /// The calculator is built with 3, so Scale of 4 gives 12. The two Label overloads take one
    /// argument each, so the count cannot decide: "a" reaches the text version and gives "ax3", 2
    /// reaches the number version and gives "#6".
    /// </summary>
    public static TheoryData<string, object?[], object> InstanceCalls => new()
    {
        { "Scale", [4], 12 },
        { "Label", ["a"], "ax3" },
        { "Label", [2], "#6" },
        { "Twice", [21], 42 },
    };

    [Theory]
    [MemberData(nameof(InstanceCalls))]
    public void Instance_methods_pick_the_overload_whose_parameters_accept_the_arguments(string method, object?[] args, object expected)
    {
        var calculator = _domain.Instantiate("FixtureGame.Calculator", [3])!;
        // Twice is called on a Player, the remaining rows on the calculator.
        var type = method == "Twice" ? "FixtureGame.Player" : "FixtureGame.Calculator";
        var target = method == "Twice" ? _domain.Instantiate("FixtureGame.Player")! : calculator;

        Assert.Equal(expected, _domain.Invoke(type, method, target, args));
    }

    /// <summary>
    /// Covers an unknown type, an unknown method, argument counts with no overload (4 and 0), and a
    /// type name in the wrong case. The last two rows show that an inherited ToString and a host
    /// type such as System.String are out of reach as well.
    /// </summary>
    [Theory]
    [InlineData("FixtureGame.Nope", "Add", 1)]
    [InlineData("FixtureGame.Calculator", "Nope", 1)]
    [InlineData("FixtureGame.Calculator", "Add", 4)]
    [InlineData("FixtureGame.Calculator", "Add", 0)]
    [InlineData("fixturegame.calculator", "Add", 1)]
    [InlineData("FixtureGame.Plain", "ToString", 0)]
    [InlineData("System.String", "Concat", 2)]
    public void A_missing_type_or_method_gives_no_result_and_no_error(string type, string method, int argumentCount)
    {
        var args = Enumerable.Repeat<object?>(1, argumentCount).ToArray();

        // The three entry points must agree, so a lookup can be used to predict whether Invoke
        // would find anything.
        Assert.Null(_domain.Invoke(type, method, null, args));
        Assert.Null(_domain.GetMethod(type, method, argumentCount));
        Assert.Null(_domain.FindMethod(type, method, null, args));
    }

    [Theory]
    [InlineData("a", "String")]
    [InlineData(2, "Int32")]
    public void FindMethod_names_the_overload_that_Invoke_calls_with_the_same_handle_each_time(object argument, string parameterType)
    {
        var calculator = _domain.Instantiate("FixtureGame.Calculator", [3])!;

        var found = _domain.FindMethod("FixtureGame.Calculator", "Label", calculator, [argument])!;

        // The parameter type identifies the overload, as both are named Label and take one
        // argument.
        Assert.Equal(parameterType, found.Method.GetParameters()[0].ParameterType.Name);
        // Lookups return the same handle object, so callers may compare handles by reference.
        Assert.Same(found, _domain.FindMethod("FixtureGame.Calculator", "Label", calculator, [argument]));
        Assert.Equal(_domain.Invoke("FixtureGame.Calculator", "Label", calculator, argument), _domain.Invoke(found, calculator, argument));
    }

    /// <summary>
    /// Reflection writes nested names with "+", while "/" is the separator used in IL; both must
    /// lead to the same type.
    /// </summary>
    [Theory]
    [InlineData("FixtureGame.Fragile+Inner")]
    [InlineData("FixtureGame.Fragile/Inner")]
    public void Nested_types_are_named_with_either_separator(string type)
        => Assert.Equal("inner", _domain.Invoke(type, "Where", null));

    [Fact]
    public void A_method_handle_invokes_what_it_names_and_is_the_same_handle_each_lookup()
    {
        var handle = _domain.GetMethod("FixtureGame.Calculator", "Add", 2)!;

        // Looking up by Type instead of by name must give the identical handle.
        Assert.Same(handle, _domain.GetMethod(_domain.LoadedTypes["FixtureGame.Calculator"], "Add", 2));
        Assert.Equal(("Add", 2, true), (handle.Name, handle.ParameterCount, handle.IsStatic));
        Assert.Equal("2:3", _domain.Invoke(handle, null, 1, 2));
    }

    /// <summary>
    /// Here a one-parameter Add exists and is found, but it cannot take a string. That separates a
    /// wrong argument from a missing method, which gives null.
    /// </summary>
    [Fact]
    public void Arguments_the_method_cannot_take_are_a_host_error_not_a_silent_null()
        => Assert.Throws<ArgumentException>(() => _domain.Invoke("FixtureGame.Calculator", "Add", null, "not a number"));

    [Fact]
    public void The_entry_method_receives_the_host_domain_object_itself()
    {
        _domain.Invoke("main", "Main", null, "{\"mgId\":7}", _domain);

        // Same rather than Equal: the game must receive the domain instance and not a copy or
        // wrapper.
        Assert.Same(_domain, _domain.Invoke("main", "get_Domain", null));
        Assert.Equal("{\"mgId\":7}", _domain.Invoke("main", "get_LastLoad", null));
    }

    /// <summary>
    /// Generic interfaces can be named without their type arguments or with them, as the two
    /// IEquatable rows show. The count is the number of parameters.
    /// </summary>
    [Theory]
    [InlineData("FixtureGame.Ranked", "System.IComparable.CompareTo", 1)]
    [InlineData("FixtureGame.Ranked", "System.IEquatable.Equals", 1)]
    [InlineData("FixtureGame.Ranked", "System.IEquatable<FixtureGame.Ranked>.Equals", 1)]
    [InlineData("FixtureGame.Ranked", "System.Collections.IEnumerable.GetEnumerator", 0)]
    [InlineData("FixtureGame.Ranked", "System.Collections.Generic.IEnumerable.GetEnumerator", 0)]
    public void Explicit_interface_implementations_are_found_by_their_qualified_names(string type, string name, int count)
        => Assert.NotNull(_domain.GetMethod(type, name, count));

    [Theory]
    [InlineData("Equals", 1)]
    [InlineData("CompareTo", 1)]
    [InlineData("GetEnumerator", 0)]
    [InlineData("GetHashCode", 0)]
    public void Lookups_never_fall_through_to_methods_of_host_base_classes(string name, int count)
    {
        // Plain has these methods from its host base at most, and that is not searched.
        Assert.Null(_domain.GetMethod("FixtureGame.Plain", name, count));
        // Ranked implements the interfaces explicitly, so a short name must miss and the qualified
        // name is required.
        Assert.Null(_domain.GetMethod("FixtureGame.Ranked", name, count));
    }

    [Fact]
    public void Explicit_implementations_invoked_through_handles_behave_like_the_interface()
    {
        var low = _domain.Instantiate("FixtureGame.Ranked")!;
        var high = _domain.Instantiate("FixtureGame.Ranked")!;
        // Ranks 1 and 9 make the expected results unambiguous: low sorts before high, giving -1,
        // and the two are not equal.
        Fixtures.Set(low, "Rank", 1);
        Fixtures.Set(high, "Rank", 9);
        // The method is looked up once on the type; the target passed to Invoke decides whose rank
        // is compared.
        var compare = _domain.GetMethod(low.GetType(), "System.IComparable.CompareTo", 1)!;
        var equals = _domain.GetMethod(low.GetType(), "System.IEquatable.Equals", 1)!;

        Assert.Equal(-1, _domain.Invoke(compare, low, high));
        Assert.Equal(false, _domain.Invoke(equals, low, high));
        Assert.Equal(true, _domain.Invoke(equals, low, low));
    }
}
