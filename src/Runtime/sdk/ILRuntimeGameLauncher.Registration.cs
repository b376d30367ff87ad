using System.Timers;
using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Behaviours;
using Orv.Scripting;

namespace Orv.OrvMGSDK;

// What every new script domain is told before an assembly is loaded into it.
public sealed partial class ILRuntimeGameLauncher
{
    private void InitializeILRuntime()
    {
        ScriptDomain domain = appdomain!;

        // Step 1, script-side JSON: games read and write JSON through the engine's JsonUtility (reflection over the
        // script class itself, weakly cached) or System.Text.Json (whose type cache the domain clears on dispose), so
        // there is nothing to redirect. The line says so rather than pretending to register something.
        OrvLogger.DebugFormat(kTag, "InitializeILRuntime JSON: no redirection needed, script classes are read by reflection");

        domain.CrossBindingAdaptors.Register(new BehaviourAdaptor());
        domain.CrossBindingAdaptors.Register(new CoroutineAdaptor());
        domain.CrossBindingAdaptors.Register(new AsyncStateMachineAdaptor());
        domain.CrossBindingAdaptors.Register(new EnumerableAdaptor());
        domain.CrossBindingAdaptors.Register(new ExceptionAdaptor());
        domain.CrossBindingAdaptors.Register(new Adapter_Protobuf());

        domain.ValueTypeBinders.Register<Vector3>();
        domain.ValueTypeBinders.Register<Quaternion>();
        domain.ValueTypeBinders.Register<Vector2>();

        ProtobufTypeHooks.Install(PType_CreateInstance, PType_GetRealType);

        RegisterDelegates(domain.DelegateShapes);

        // Step 6, generated bindings: script code is compiled IL that calls host methods directly, so there are no
        // host-call stubs to generate; the line records the step as exactly that.
        OrvLogger.DebugFormat(kTag, "InitializeILRuntime bindings: none generated, scripts call host code directly");
    }

    private static void RegisterDelegates(DelegateShapeRegistry shapes)
    {
        shapes.RegisterMethodDelegate<string>();
        shapes.RegisterMethodDelegate<int>();
        shapes.RegisterMethodDelegate<float>();
        shapes.RegisterMethodDelegate<double>();
        shapes.RegisterMethodDelegate<bool>();
        shapes.RegisterMethodDelegate<byte>();
        shapes.RegisterMethodDelegate<Enum>();
        shapes.RegisterMethodDelegate<object>();
        shapes.RegisterMethodDelegate<PointerEventData>();
        shapes.RegisterMethodDelegate<Collider>();
        shapes.RegisterMethodDelegate<Collision>();
        shapes.RegisterMethodDelegate<Collision2D>();
        shapes.RegisterMethodDelegate<Collider2D>();
        shapes.RegisterMethodDelegate<bool, string>();
        shapes.RegisterMethodDelegate<int, int>();
        shapes.RegisterMethodDelegate<float, float>();
        shapes.RegisterMethodDelegate<double, double>();
        shapes.RegisterMethodDelegate<string, string>();
        shapes.RegisterMethodDelegate<bool, bool>();
        shapes.RegisterMethodDelegate<byte, byte>();
        shapes.RegisterMethodDelegate<Enum, Enum>();
        shapes.RegisterMethodDelegate<object, ElapsedEventArgs>();
        shapes.RegisterMethodDelegate<IAsyncResult>();
        shapes.RegisterMethodDelegate<string, string, LogType>();
        shapes.RegisterMethodDelegate<enLoadResult, Orv.Engine.Object>();
        shapes.RegisterDelegateConvertor<AsyncCallback>(ScriptDelegateConvertors.C1);
        shapes.RegisterDelegateConvertor<ThreadStart>(ScriptDelegateConvertors.C2);
        shapes.RegisterDelegateConvertor<Application.LogCallback>(ScriptDelegateConvertors.C3);
        shapes.RegisterMethodDelegate<enLoadResult>();
        shapes.RegisterMethodDelegate<enLoadResult, Orv.Engine.Object>();
        shapes.RegisterFunctionDelegate<Delegate, Delegate>();
        shapes.RegisterMethodDelegate<enLoadResult>();
        shapes.RegisterDelegateConvertor<ElapsedEventHandler>(ScriptDelegateConvertors.C4);
        shapes.RegisterMethodDelegate<NetworkBehaviour, NetworkReader, NetworkConnectionToClient>();
        shapes.RegisterDelegateConvertor<RemoteCallDelegate>(ScriptDelegateConvertors.C5);
        shapes.RegisterFunctionDelegate<bool>();
        shapes.RegisterDelegateConvertor<TweenCallback>(ScriptDelegateConvertors.C6);
        shapes.RegisterDelegateConvertor<EngineAction<Scene, Scene>>(ScriptDelegateConvertors.C7);
        shapes.RegisterMethodDelegate<Scene, Scene>();
        shapes.RegisterMethodDelegate<Scene, Scene>();
        // A script object is a plain object of its compiled class here: there is no separate host type for it.
        shapes.RegisterMethodDelegate<object>();
        shapes.RegisterDelegateConvertor<EngineAction<BaseEventData>>(ScriptDelegateConvertors.C8);
        shapes.RegisterMethodDelegate<BaseEventData>();
        shapes.RegisterMethodDelegate<uint>();
        shapes.RegisterMethodDelegate<uint, uint>();
        shapes.RegisterDelegateConvertor<EngineAction>(ScriptDelegateConvertors.C9);
        shapes.RegisterDelegateConvertor<EngineAction<bool>>(ScriptDelegateConvertors.C10);
        shapes.RegisterDelegateConvertor<EngineAction<string>>(ScriptDelegateConvertors.C11);
        shapes.RegisterDelegateConvertor<EngineAction<float>>(ScriptDelegateConvertors.C12);
        shapes.RegisterDelegateConvertor<EngineAction<object>>(ScriptDelegateConvertors.C13);
        shapes.RegisterMethodDelegate<string, Action<SpriteAtlas>>();
    }
}
