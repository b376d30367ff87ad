/*
 * Covers object creation through ScriptDomain.Instantiate, by type name and by Type, and how a
 * domain recognizes its own objects. An unknown name gives null, whereas a known type with no
 * fitting constructor, or a type the domain does not own, is an error. xUnit creates the class
 * anew for a case, so each one works in its own domain.
 */
using Orv.Scripting.Tests.Support;

namespace Orv.Scripting.Tests;

public sealed class InstantiateTests : IDisposable
{
    private readonly ScriptDomain _domain = Fixtures.NewGameDomain();

    public void Dispose() => _domain.Dispose();

    /// <summary>
    /// Null and an empty array both select the parameterless constructor. The number in the last
    /// row repeats the greeting, so "bob" with 2 greets twice.
    /// </summary>
    public static TheoryData<object?[]?, string> Constructions => new()
    {
        { null, "hi nobody;" },
        { [], "hi nobody;" },
        { ["ann"], "hi ann;" },
        { ["bob", 2], "hi bob;hi bob;" },
    };

    [Theory]
    [MemberData(nameof(Constructions))]
    public void The_constructor_matching_the_arguments_runs(object?[]? args, string greeting)
    {
        var greeter = _domain.Instantiate("FixtureGame.Greeter", args)!;

        Assert.Equal(greeting, _domain.Invoke("FixtureGame.Greeter", "Greet", greeter));
        // The object must be of the very type this domain loaded, not merely one with the same
        // name.
        Assert.Same(_domain.LoadedTypes["FixtureGame.Greeter"], greeter.GetType());
    }

    /// <summary>
    /// The exact type check rules out a reflection wrapper around the constructor's
    /// ArgumentException.
    /// </summary>
    [Fact]
    public void An_error_of_a_game_constructor_arrives_unwrapped()
        => Assert.Equal("no", Assert.Throws<ArgumentException>(() => _domain.Instantiate("FixtureGame.Fragile", ["no"])).Message);

    [Fact]
    public void A_missing_type_gives_no_object()
        => Assert.Null(_domain.Instantiate("FixtureGame.Missing"));

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void A_type_without_a_constructor_for_the_arguments_is_an_error(int argumentCount)
    {
        // Plain objects are used so that neither the count nor the types can match a constructor
        // of Player.
        var args = Enumerable.Repeat<object?>(new object(), argumentCount).ToArray();

        Assert.Throws<MissingMethodException>(() => _domain.Instantiate("FixtureGame.Player", args));
    }

    [Fact]
    public void Only_script_types_of_this_domain_are_instantiated_by_type()
    {
        using var other = Fixtures.NewGameDomain();

        Assert.Throws<ArgumentException>(() => _domain.Instantiate(typeof(string)));
        // The type has the right name but belongs to another domain, so it is refused just like
        // string.
        Assert.Throws<ArgumentException>(() => _domain.Instantiate(other.LoadedTypes["FixtureGame.Plain"]));
        Assert.IsType(_domain.LoadedTypes["FixtureGame.Plain"], _domain.Instantiate(_domain.LoadedTypes["FixtureGame.Plain"]));
    }

    /// <summary>
    /// Kinds are named as text because the values must come from the test instance's domain, which
    /// static data cannot reach.
    /// </summary>
    public static TheoryData<string, bool> Objects => new()
    {
        { "script object", true },
        { "host object", false },
        { "null", false },
        { "host list of script objects", false },
        { "script delegate", false },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void Script_objects_are_told_apart_from_host_objects(string kind, bool isScript)
    {
        var plainType = _domain.LoadedTypes["FixtureGame.Plain"];
        // A List closed over a script type still counts as a host object, as does a delegate
        // returned by game code. "null" falls through to the default arm.
        object? value = kind switch
        {
            "script object" => _domain.Instantiate("FixtureGame.Plain"),
            "host object" => new object(),
            "host list of script objects" => Activator.CreateInstance(typeof(List<>).MakeGenericType(plainType)),
            "script delegate" => _domain.Invoke("FixtureGame.Callbacks", "TickCallback", null),
            _ => null,
        };

        Assert.Equal(isScript, _domain.IsScriptObject(value));
        if (isScript)
        {
            Assert.Equal("FixtureGame.Plain", _domain.GetScriptTypeName(value!));
        }
        else if (value is not null)
        {
            // Asking for the script name of a host object is an error, so callers have to check
            // IsScriptObject first.
            Assert.Throws<ArgumentException>(() => _domain.GetScriptTypeName(value));
        }
    }
}
