/*
 * Checks what the launcher registers on a script domain before it loads a game: a fixed sequence
 * of adaptors, value type binders and delegate entries. s_expected is the reference that the
 * domain's Registrations are compared with, entry by entry. Convertors supplies a target delegate
 * type and sample arguments for each convertor; the theories load HelloGame, take the convertors
 * from the domain's DelegateShapes and try them on delegates made here, mostly an Action that
 * Callback binds to a Recorder. The last test uses a callback that comes out of a script game
 * instead.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Timers;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;
using Orv.Scripting;

namespace Orv.Runtime.Tests.Launching;

using Orv.OrvMGSDK;

public sealed class RegistrationTests
{
    private static ScriptRegistration Adaptor(params Type[] types) => new(ScriptRegistrationKind.CrossBindingAdaptor, types);

    private static ScriptRegistration Binder(Type type) => new(ScriptRegistrationKind.ValueTypeBinder, [type]);

    private static ScriptRegistration Method(params Type[] types) => new(ScriptRegistrationKind.MethodDelegate, types);

    /// <summary>
    /// The result type comes first here because the params array has to be last.
    /// Function(typeof(bool)) therefore describes a delegate without parameters that returns bool.
    /// </summary>
    private static ScriptRegistration Function(Type result, params Type[] types) => new(ScriptRegistrationKind.FunctionDelegate, types, result);

    private static ScriptRegistration Convertor(Type target) => new(ScriptRegistrationKind.DelegateConvertor, [target]);

    /// <summary>
    /// Sixty entries: 6 adaptors, 3 binders and 51 delegate entries, 13 of them convertors. The
    /// tests compare sequences, so both position and repeats count. Four method shapes occur twice:
    /// object, enLoadResult, enLoadResult with Object, and Scene with Scene. Sorting the list or
    /// dropping a repeat makes the comparison fail.
    /// </summary>
    private static readonly ScriptRegistration[] s_expected =
    [
        Adaptor(typeof(Behaviour)),
        Adaptor(typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)),
        Adaptor(typeof(IAsyncStateMachine)),
        Adaptor(typeof(IEnumerable)),
        Adaptor(typeof(Exception)),
        Adaptor(typeof(IEquatable<object>), typeof(IComparable<object>), typeof(IEnumerable<byte>)),
        Binder(typeof(Vector3)),
        Binder(typeof(Quaternion)),
        Binder(typeof(Vector2)),
        Method(typeof(string)),
        Method(typeof(int)),
        Method(typeof(float)),
        Method(typeof(double)),
        Method(typeof(bool)),
        Method(typeof(byte)),
        Method(typeof(Enum)),
        Method(typeof(object)),
        Method(typeof(PointerEventData)),
        Method(typeof(Collider)),
        Method(typeof(Collision)),
        Method(typeof(Collision2D)),
        Method(typeof(Collider2D)),
        Method(typeof(bool), typeof(string)),
        Method(typeof(int), typeof(int)),
        Method(typeof(float), typeof(float)),
        Method(typeof(double), typeof(double)),
        Method(typeof(string), typeof(string)),
        Method(typeof(bool), typeof(bool)),
        Method(typeof(byte), typeof(byte)),
        Method(typeof(Enum), typeof(Enum)),
        Method(typeof(object), typeof(ElapsedEventArgs)),
        Method(typeof(IAsyncResult)),
        Method(typeof(string), typeof(string), typeof(LogType)),
        Method(typeof(enLoadResult), typeof(Orv.Engine.Object)),
        Convertor(typeof(AsyncCallback)),
        Convertor(typeof(ThreadStart)),
        Convertor(typeof(Application.LogCallback)),
        Method(typeof(enLoadResult)),
        Method(typeof(enLoadResult), typeof(Orv.Engine.Object)),
        Function(typeof(Delegate), typeof(Delegate)),
        Method(typeof(enLoadResult)),
        Convertor(typeof(ElapsedEventHandler)),
        Method(typeof(NetworkBehaviour), typeof(NetworkReader), typeof(NetworkConnectionToClient)),
        Convertor(typeof(RemoteCallDelegate)),
        Function(typeof(bool)),
        Convertor(typeof(TweenCallback)),
        Convertor(typeof(EngineAction<Scene, Scene>)),
        Method(typeof(Scene), typeof(Scene)),
        Method(typeof(Scene), typeof(Scene)),
        Method(typeof(object)),
        Convertor(typeof(EngineAction<BaseEventData>)),
        Method(typeof(BaseEventData)),
        Method(typeof(uint)),
        Method(typeof(uint), typeof(uint)),
        Convertor(typeof(EngineAction)),
        Convertor(typeof(EngineAction<bool>)),
        Convertor(typeof(EngineAction<string>)),
        Convertor(typeof(EngineAction<float>)),
        Convertor(typeof(EngineAction<object>)),
        Method(typeof(string), typeof(Action<SpriteAtlas>)),
    ];

    [Fact]
    public void Every_new_domain_gets_the_whole_list_in_order_with_its_repeats_and_the_same_convertor_objects()
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame);
        // Copied before the destroy, because the second load puts another domain behind
        // Launcher.Domain.
        var first = LaunchHarness.Launcher.Domain!.Registrations.ToArray();
        h.Destroy();
        h.Load(GameDirs.HelloGame);
        var second = LaunchHarness.Launcher.Domain!.Registrations;

        Assert.Equal(s_expected, first);
        Assert.Equal(s_expected, second);
        // 36 method, 2 function and 13 convertor entries; adaptors and binders are not counted.
        Assert.Equal(51, second.Count(r => r.Kind is ScriptRegistrationKind.MethodDelegate
            or ScriptRegistrationKind.FunctionDelegate or ScriptRegistrationKind.DelegateConvertor));
        // The entries of s_expected are built without a Registered object, so the convertor
        // objects need this comparison of their own. It pairs them by position across the two
        // domains.
        var firstConvertors = first.Where(r => r.Kind == ScriptRegistrationKind.DelegateConvertor).Select(r => r.Registered);
        var secondConvertors = second.Where(r => r.Kind == ScriptRegistrationKind.DelegateConvertor).Select(r => r.Registered);
        Assert.Equal(firstConvertors, secondConvertors);
        Assert.Contains("OrvMGSDK ILRuntimeGameLauncher InitializeILRuntime JSON: no redirection needed, script classes are read by reflection", h.Log.Messages);
        Assert.Contains("OrvMGSDK ILRuntimeGameLauncher InitializeILRuntime bindings: none generated, scripts call host code directly", h.Log.Messages);
    }

    [Fact]
    public void The_registrations_are_made_before_any_assembly_and_even_when_loading_then_fails()
    {
        using var h = new LaunchHarness();

        // The path does not exist, so no assembly gets into the domain. The full list must be
        // there all the same, which it could not be if registering waited for the assemblies.
        h.Load("/no/such/game");

        Assert.Equal(s_expected, LaunchHarness.Launcher.Domain!.Registrations);
        Assert.Empty(LaunchHarness.Launcher.Domain!.Assemblies);
    }

    /// <summary>
    /// The engine objects in the rows are created while a temporary world is entered. The using
    /// declarations unwind in reverse, so the scope is left before the world is disposed. Each
    /// argument array must fit the target's Invoke parameters in number and type, because
    /// DynamicInvoke receives it unchanged.
    /// </summary>
    public static TheoryData<string, Type, object?[]> Convertors()
    {
        using var world = new World("convertor-data");
        using var scope = world.Enter();
        return new TheoryData<string, Type, object?[]>
        {
            { "C1", typeof(AsyncCallback), [Task.CompletedTask] },
            { "C2", typeof(ThreadStart), [] },
            { "C3", typeof(Application.LogCallback), ["condition", "stack", LogType.Warning] },
            { "C4", typeof(ElapsedEventHandler), ["timer", new ElapsedEventArgs(new DateTime(2024, 1, 2))] },
            { "C5", typeof(RemoteCallDelegate), [null, new NetworkReader([1]), new NetworkConnectionToClient(4)] },
            { "C6", typeof(TweenCallback), [] },
            { "C7", typeof(EngineAction<Scene, Scene>), [default(Scene), default(Scene)] },
            { "C8", typeof(EngineAction<BaseEventData>), [new PointerEventData { position = new Vector2(3, 4) }] },
            { "C9", typeof(EngineAction), [] },
            { "C10", typeof(EngineAction<bool>), [true] },
            { "C11", typeof(EngineAction<string>), ["text"] },
            { "C12", typeof(EngineAction<float>), [0.5f] },
            { "C13", typeof(EngineAction<object>), [new object()] },
        };
    }

    [Theory]
    [MemberData(nameof(Convertors))]
    public void Each_convertor_makes_the_host_delegate_type_and_passes_the_arguments_through(string row, Type target, object?[] args)
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame);
        var shapes = LaunchHarness.Launcher.Domain!.DelegateShapes;
        var received = new List<object?[]>();
        Delegate callback = Callback(target, received);

        // For row C10 the callback is an Action<bool>, the converted delegate an
        // EngineAction<bool>, and the call with true must leave exactly one entry, [true], in
        // received. A convertor that called back twice, or not at all, would fail at
        // Assert.Single.
        Assert.True(shapes.TryConvert(callback, target, out var converted), row);
        Assert.IsType(target, converted);
        converted!.DynamicInvoke(args);

        Assert.Equal(args, Assert.Single(received));
    }

    /// <summary>
    /// Takes the second column of Convertors, so a row added there is also tested for refusing bad
    /// callbacks.
    /// </summary>
    public static TheoryData<Type> ConvertorTargets() =>
        new(Convertors().Select(row => (Type)row[1]));

    [Theory]
    [MemberData(nameof(ConvertorTargets))]
    public void A_convertor_refuses_a_callback_of_another_shape_and_an_empty_one(Type target)
    {
        using var h = new LaunchHarness();
        h.Load(GameDirs.HelloGame);
        // Takes the raw convert function, so the exceptions asserted below are those of the
        // convertor itself and do not pass through TryConvert.
        var convert = LaunchHarness.Launcher.Domain!.DelegateShapes.FindConvertor(target)!.Convert;
        // The targets in the table take three parameters at most, so a callback with four fits
        // none of them.
        Action<int, int, int, int> wrongShape = (_, _, _, _) => { };

        Assert.Throws<InvalidCastException>(() => convert(wrongShape));
        Assert.Throws<NullReferenceException>(() => convert(null!));
    }

    [Fact]
    public void A_script_callback_taking_a_boolean_becomes_an_engine_action_that_delivers_true()
    {
        using var h = new LaunchHarness();
        h.Load(h.Dirs.FixtureGame());
        var domain = LaunchHarness.Launcher.Domain!;
        // The delegate is created by script code, unlike the Action that Callback builds, so this
        // covers the way from script to host type and back.
        var callback = (Delegate)domain.Invoke("FixtureGame.Callbacks", "FlagCallback", null)!;

        domain.DelegateShapes.Convert<EngineAction<bool>>(callback)(true);

        // The value is read back through the script property's getter, so it shows what the script
        // callback received and not just that the call returned.
        Assert.Equal(true, domain.Invoke("FixtureGame.Callbacks", "get_LastFlag", null));
    }

    // A callback of exactly the target's parameter list, as script code would pass it, recording what it gets.
    private static Delegate Callback(Type target, List<object?[]> received)
    {
        var parameters = target.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray();
        // Three is the largest count handled: a target with four parameters would reach the last
        // case, and MakeGenericType would throw on the wrong number of type arguments.
        // EngineAction<Scene, Scene> gives Action<Scene, Scene>.
        Type actionType = parameters.Length switch
        {
            0 => typeof(Action),
            1 => typeof(Action<>).MakeGenericType(parameters),
            2 => typeof(Action<,>).MakeGenericType(parameters),
            _ => typeof(Action<,,>).MakeGenericType(parameters),
        };
        var recorder = new Recorder(received);
        // The Record overloads differ in parameter count, so Single finds exactly one. The
        // overload without parameters is not generic and is bound as it is, since
        // MakeGenericMethod would throw on it.
        var method = typeof(Recorder).GetMethods().Single(m => m.Name == "Record" && m.GetParameters().Length == parameters.Length);
        return Delegate.CreateDelegate(actionType, recorder, method.IsGenericMethodDefinition ? method.MakeGenericMethod(parameters) : method);
    }

    /// <summary>
    /// Each call adds one array to the list owned by the test, so the list's length is the number
    /// of calls. The methods must stay public, because Callback finds them with GetMethods(), which
    /// returns public ones only.
    /// </summary>
    private sealed class Recorder(List<object?[]> received)
    {
        public void Record() => received.Add([]);

        public void Record<T0>(T0 a) => received.Add([a]);

        public void Record<T0, T1>(T0 a, T1 b) => received.Add([a, b]);

        public void Record<T0, T1, T2>(T0 a, T1 b, T2 c) => received.Add([a, b, c]);
    }
}
