/*
 * Checks what a ScriptDomain records and does with cross-binding adaptors, value type binders,
 * delegate shapes and delegate convertors. RegisterAll makes a fixed series of registrations and
 * s_expected is the log it must produce, so a change to one needs the same change in the other,
 * order and repeats included. The remaining tests cover delegate conversion, refused registrations
 * and adaptor lookup. Those that need script callbacks or objects load the fixture game, while the
 * others work on an empty domain.
 */
using Orv.Engine;
using Orv.Scripting.Tests.Support;

namespace Orv.Scripting.Tests;

public sealed class RegistryTests
{
    /// <summary>
    /// Kept in a static field so that the log test can compare the registered convertors by
    /// instance. The cast sits outside the returned lambda, so a callback of another type fails
    /// during conversion and not at the first call.
    /// </summary>
    private static readonly Func<Delegate, Delegate> s_flagConvertor = act =>
    {
        var callback = (Action<bool>)act;
        return new EngineAction<bool>(value => callback(value));
    };
    /// <summary>
    /// Here the cast is inside the lambda, so it runs at each call of the resulting EngineAction
    /// and not during conversion.
    /// </summary>
    private static readonly Func<Delegate, Delegate> s_plainConvertor = act => new EngineAction(() => ((Action)act)());

    /// <summary>
    /// One entry for each call in RegisterAll, in call order. Only function entries carry a result
    /// type, and Entries_read_as_kind_and_types picks entries 8, 9 and 11 by index, so inserting a
    /// line above them shifts that test too.
    /// </summary>
    private static readonly ScriptRegistration[] s_expected =
    [
        new(ScriptRegistrationKind.CrossBindingAdaptor, [typeof(Behaviour)]),
        new(ScriptRegistrationKind.CrossBindingAdaptor, [typeof(IComparable), typeof(IEnumerable<byte>)]),
        new(ScriptRegistrationKind.ValueTypeBinder, [typeof(Vector3)]),
        new(ScriptRegistrationKind.ValueTypeBinder, [typeof(Quaternion)]),
        new(ScriptRegistrationKind.ValueTypeBinder, [typeof(Vector2)]),
        new(ScriptRegistrationKind.MethodDelegate, [typeof(string)]),
        new(ScriptRegistrationKind.MethodDelegate, [typeof(Enum)]),
        new(ScriptRegistrationKind.MethodDelegate, [typeof(bool), typeof(string)]),
        new(ScriptRegistrationKind.MethodDelegate, [typeof(string), typeof(string), typeof(LogType)]),
        new(ScriptRegistrationKind.DelegateConvertor, [typeof(EngineAction<bool>)]),
        new(ScriptRegistrationKind.MethodDelegate, [typeof(string)]),
        new(ScriptRegistrationKind.FunctionDelegate, [typeof(Delegate)], typeof(Delegate)),
        new(ScriptRegistrationKind.FunctionDelegate, [], typeof(bool)),
        new(ScriptRegistrationKind.DelegateConvertor, [typeof(EngineAction)]),
        new(ScriptRegistrationKind.MethodDelegate, [typeof(bool), typeof(string)]),
        new(ScriptRegistrationKind.MethodDelegate, []),
        new(ScriptRegistrationKind.DelegateConvertor, [typeof(EngineAction<bool>)]),
    ];

    [Fact]
    public void Every_domain_logs_the_same_registrations_in_order_with_repeats()
    {
        ScriptRegistration[] first;
        using (var domain = new ScriptDomain())
        {
            RegisterAll(domain);
            // Copied while the domain is alive, since disposal empties Registrations.
            first = [.. domain.Registrations];
        }

        using var again = new ScriptDomain();
        RegisterAll(again);

        Assert.Equal(s_expected, first);
        Assert.Equal(s_expected, again.Registrations);
        // The shape table must match the log with adaptors, binders and convertors filtered out.
        // Of the 17 entries 9 remain, and repeats such as (bool, string) stay in twice. A missing
        // result type marks a method shape.
        Assert.Equal(
            s_expected.Where(r => r.Kind is ScriptRegistrationKind.MethodDelegate or ScriptRegistrationKind.FunctionDelegate)
                .Select(r => new DelegateShape(r.ResultType is null ? DelegateShapeKind.Method : DelegateShapeKind.Function, r.Types, r.ResultType)),
            again.DelegateShapes.Shapes);
        // Registering the flag convertor a second time adds an entry and does not replace the
        // first, so two target types give three convertors.
        Assert.Equal([s_flagConvertor, s_plainConvertor, s_flagConvertor], again.DelegateShapes.Convertors.Select(c => c.Convert));
        Assert.Equal([typeof(Vector3), typeof(Quaternion), typeof(Vector2)], again.ValueTypeBinders.Binders.Select(b => b.ValueType));
    }

    [Fact]
    public void Entries_read_as_kind_and_types()
    {
        Assert.Equal("MethodDelegate(String, String, LogType)", s_expected[8].ToString());
        // The arrow separates parameters from the result and appears for functions only. Types
        // print by their short reflection name, so EngineAction<bool> in the next check reads
        // EngineAction`1 without its argument.
        Assert.Equal("FunctionDelegate(Delegate -> Delegate)", s_expected[11].ToString());
        Assert.Equal("DelegateConvertor(EngineAction`1)", s_expected[9].ToString());
    }

    [Fact]
    public void A_disposed_domain_drops_its_registrations_and_takes_no_more()
    {
        var domain = new ScriptDomain();
        RegisterAll(domain);
        domain.Dispose();

        // The tables can still be read after disposal and are empty; only a new registration
        // throws.
        Assert.Empty(domain.Registrations);
        Assert.Empty(domain.DelegateShapes.Shapes);
        Assert.Empty(domain.CrossBindingAdaptors.Adaptors);
        Assert.Throws<ObjectDisposedException>(() => domain.DelegateShapes.RegisterMethodDelegate<int>());
    }

    [Fact]
    public void A_convertor_turns_a_script_callback_into_the_host_delegate_and_passes_arguments_through()
    {
        using var domain = Fixtures.NewGameDomain();
        domain.DelegateShapes.RegisterMethodDelegate<bool>();
        domain.DelegateShapes.RegisterDelegateConvertor<EngineAction<bool>>(s_flagConvertor);
        var callback = (Delegate)domain.Invoke("FixtureGame.Callbacks", "FlagCallback", null)!;

        // Convert runs s_flagConvertor, which wraps the game's Action<bool> in an
        // EngineAction<bool>. The true passed below travels through that wrapper into the game,
        // where the static getter get_LastFlag reads it back.
        var action = domain.DelegateShapes.Convert<EngineAction<bool>>(callback);
        action(true);

        Assert.Equal(true, domain.Invoke("FixtureGame.Callbacks", "get_LastFlag", null));
    }

    [Fact]
    public void A_callback_of_another_shape_fails_in_the_convertor_with_a_cast_error()
    {
        using var domain = Fixtures.NewGameDomain();
        domain.DelegateShapes.RegisterDelegateConvertor<EngineAction<bool>>(s_flagConvertor);
        var callback = (Delegate)domain.Invoke("FixtureGame.Callbacks", "TextCallback", null)!;

        // The InvalidCastException of the convertor reaches the caller as it is, not wrapped in
        // another exception.
        Assert.Throws<InvalidCastException>(() => domain.DelegateShapes.Convert<EngineAction<bool>>(callback));
    }

    [Fact]
    public void Conversion_without_a_convertor_reports_false_unless_the_callback_already_has_the_type()
    {
        using var domain = new ScriptDomain();
        Action<bool> callback = _ => { };
        EngineAction<bool> flag = _ => { };

        // Action<bool> and EngineAction<bool> share a signature but are distinct delegate types,
        // so a convertor is needed and the out value is null without one. A callback that already
        // has the target type comes back as the same instance.
        Assert.False(domain.DelegateShapes.TryConvert(callback, typeof(EngineAction<bool>), out var none));
        Assert.Null(none);
        Assert.True(domain.DelegateShapes.TryConvert(flag, typeof(EngineAction<bool>), out var same));
        Assert.Same(flag, same);
        // Convert throws in the case where TryConvert returns false.
        Assert.Throws<InvalidOperationException>(() => domain.DelegateShapes.Convert<EngineAction<bool>>(callback));
    }

    [Fact]
    public void The_latest_convertor_for_a_type_wins_and_one_returning_another_type_is_refused()
    {
        using var domain = new ScriptDomain();
        var calls = new List<string>();
        // Both convertors ignore their input and record a word when called, so the list shows
        // which one was used.
        domain.DelegateShapes.RegisterDelegateConvertor<EngineAction>(_ => new EngineAction(() => calls.Add("old")));
        domain.DelegateShapes.RegisterDelegateConvertor<EngineAction>(_ => new EngineAction(() => calls.Add("new")));
        // This returns the Action it was given, which is not an EngineAction<bool>. Registration
        // accepts it, as the result type can be checked only once Convert has run it.
        domain.DelegateShapes.RegisterDelegateConvertor<EngineAction<bool>>(act => act);
        Action tick = () => { };

        domain.DelegateShapes.Convert<EngineAction>(tick)();

        Assert.Equal(["new"], calls);
        Assert.Throws<InvalidOperationException>(() => domain.DelegateShapes.Convert<EngineAction<bool>>(tick));
    }

    /// <summary>
    /// Each row pairs a label for the failure message with one registration that must throw an
    /// ArgumentException or a type derived from it.
    /// </summary>
    public static TheoryData<string, Action<ScriptDomain>> RefusedRegistrations => new()
    {
        { "adaptor without host type", d => d.CrossBindingAdaptors.Register(new TestAdaptor(null)) },
        { "binder of a class", d => d.ValueTypeBinders.Register(new ClassBinder()) },
        { "binder of a primitive", d => d.ValueTypeBinders.Register<int>() },
        { "convertor to the delegate base", d => d.DelegateShapes.RegisterDelegateConvertor<Delegate>(act => act) },
        { "convertor to a non-delegate", d => d.DelegateShapes.RegisterDelegateConvertor(typeof(string), act => act) },
        { "shape with a null type", d => d.DelegateShapes.RegisterMethodDelegate(typeof(int), null!) },
        { "function returning void", d => d.DelegateShapes.RegisterFunctionDelegate([], typeof(void)) },
    };

    [Theory]
    [MemberData(nameof(RefusedRegistrations))]
    public void Malformed_registrations_are_refused_and_leave_no_entry(string what, Action<ScriptDomain> register)
    {
        // A new domain for each row, so a count of zero speaks for this registration alone.
        using var domain = new ScriptDomain();

        Assert.ThrowsAny<ArgumentException>(() => register(domain));

        Assert.True(domain.Registrations.Count == 0, what);
    }

    [Fact]
    public void Adaptors_are_found_by_covered_host_type_and_wrap_only_objects_that_need_it()
    {
        using var domain = Fixtures.NewGameDomain();
        // One adaptor covers two interfaces. Plain has to be wrapped to serve as IComparable,
        // while Ranked is returned as the same object.
        domain.CrossBindingAdaptors.Register(new TestAdaptor(null, typeof(IComparable), typeof(IEnumerable<byte>)));
        var plain = domain.Instantiate("FixtureGame.Plain")!;
        var ranked = domain.Instantiate("FixtureGame.Ranked")!;

        var wrapped = Assert.IsType<TestAdaptor.Wrapper>(domain.CrossBindingAdaptors.AsHostType(plain, typeof(IComparable)));

        Assert.Same(plain, wrapped.ILInstance);
        Assert.Same(domain, wrapped.Domain);
        Assert.Same(ranked, domain.CrossBindingAdaptors.AsHostType(ranked, typeof(IComparable)));
        // No registered adaptor covers IDisposable: FindFor answers null, whereas AsHostType
        // throws because it has no object to return.
        Assert.Null(domain.CrossBindingAdaptors.FindFor(typeof(IDisposable)));
        Assert.Throws<InvalidOperationException>(() => domain.CrossBindingAdaptors.AsHostType(plain, typeof(IDisposable)));
    }

    /// <summary>
    /// Mixes generic and Type-based overloads on purpose of comparison:
    /// RegisterMethodDelegate&lt;bool, string&gt;() and RegisterMethodDelegate(typeof(bool),
    /// typeof(string)) must log equal entries.
    /// </summary>
    private static void RegisterAll(ScriptDomain domain)
    {
        var shapes = domain.DelegateShapes;
        domain.CrossBindingAdaptors.Register(new TestAdaptor(typeof(Behaviour)));
        domain.CrossBindingAdaptors.Register(new TestAdaptor(null, typeof(IComparable), typeof(IEnumerable<byte>)));
        domain.ValueTypeBinders.Register<Vector3>();
        domain.ValueTypeBinders.Register(new ValueTypeBinder<Quaternion>());
        domain.ValueTypeBinders.Register<Vector2>();
        shapes.RegisterMethodDelegate<string>();
        shapes.RegisterMethodDelegate(typeof(Enum));
        shapes.RegisterMethodDelegate<bool, string>();
        shapes.RegisterMethodDelegate<string, string, LogType>();
        shapes.RegisterDelegateConvertor<EngineAction<bool>>(s_flagConvertor);
        shapes.RegisterMethodDelegate<string>();
        // The last type argument is the result: this logs one Delegate parameter and a Delegate
        // result, and the next call logs no parameters and a bool result.
        shapes.RegisterFunctionDelegate<Delegate, Delegate>();
        shapes.RegisterFunctionDelegate<bool>();
        shapes.RegisterDelegateConvertor<EngineAction>(s_plainConvertor);
        shapes.RegisterMethodDelegate(typeof(bool), typeof(string));
        shapes.RegisterMethodDelegate();
        shapes.RegisterDelegateConvertor<EngineAction<bool>>(s_flagConvertor);
    }

    /// <summary>
    /// Names a reference type as its value type, which the binder table must refuse.
    /// </summary>
    private sealed class ClassBinder : ValueTypeBinder
    {
        public override Type ValueType => typeof(string);
    }
}
