/*
 * Pins the reflected shape of the adapter types, so that a rename, reorder or type change fails a
 * test. Two tables pair each type with its expected members, written as one string separated by
 * bars. Each theory rebuilds the same text from reflection and compares it entry by entry, so a
 * deliberate change to an adapter needs its row changed too.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orv.Runtime.Tests.Adapters;

/// <summary>Scenes set the adapters' fields by name, instances assign their callbacks by name and hot-fix code calls
/// their operations: names, order, access and types are the adapters' contract with the game.</summary>
public sealed class AdapterLayoutTests
{
    /// <summary>
    /// Has no bar at either end, so a row that joins it to other text must supply the separator.
    /// </summary>
    private const string Split = "private Object _clientInstance|private Object _serverInstance|private Type _serverType";
    /// <summary>
    /// Here lateUpdateAction comes last and onDestroyAction precedes startAction. The
    /// NormalBehaviorAdapter and KZMonoBehaviourAdapter rows put lateUpdateAction third, so they
    /// spell out their own order instead of using this constant.
    /// </summary>
    private const string Callbacks = "public EngineAction updateAction|public EngineAction fixedUpdateAction|public EngineAction onDestroyAction"
        + "|public EngineAction startAction|public EngineAction lateUpdateAction";

    /// <summary>
    /// Types appear by their short reflection name, so a generic list reads List`1 and its element
    /// type is not checked.
    /// </summary>
    public static TheoryData<Type, string> Fields => new()
    {
        { typeof(NormalBehaviorAdapter), "public String ILClsName|public String ServerClsName|public List`1 data"
            + "|public EngineAction updateAction|public EngineAction fixedUpdateAction|public EngineAction lateUpdateAction"
            + "|public EngineAction onDestroyAction|public EngineAction startAction|" + Split },
        { typeof(KZMonoBehaviourAdapter), "public String ILClsName|public List`1 data"
            + "|public EngineAction updateAction|public EngineAction fixedUpdateAction|public EngineAction lateUpdateAction"
            + "|public EngineAction onDestroyAction|public EngineAction startAction|private Object _clientInstance" },
        { typeof(NetworkBehaviourAdapter), "public String ILClsName|public String ServerClsName|" + Split + "|" + Callbacks },
        { typeof(NetworkManagerAdapter), "public String ILClsName|public String ServerClsName|" + Split + "|" + Callbacks },
        { typeof(NetworkAuthenticatorAdapter), "public String ILClsName|public String ServerClsName|" + Split + "|" + Callbacks },
        { typeof(NetworkBehaviourILRuntime), "public DelegateMethodSyncVars delegateMethodSyncVarsFun" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Fields_are_declared_with_these_names_access_and_types_in_this_order(Type adapter, string fields)
    {
        // Only instance fields the type itself declares are read; inherited ones are left out. The
        // attribute filter drops the backing fields of auto-properties, and any field that is not
        // public prints as private.
        var declared = adapter.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsDefined(typeof(CompilerGeneratedAttribute)))
            .Select(f => $"{(f.IsPublic ? "public" : "private")} {f.FieldType.Name} {f.Name}");

        // Extra fields fail as surely as missing ones: the KZMonoBehaviourAdapter row splits into
        // eight entries, so a ninth declared field breaks the match.
        Assert.Equal(fields.Split('|'), declared);
        // With no namespace, a type's full name is its bare class name, so a lookup by that name
        // alone finds it.
        Assert.Null(adapter.Namespace);
        Assert.NotNull(adapter.GetConstructor(Type.EmptyTypes));
    }

    /// <summary>
    /// Within a row, properties come first and methods follow, matching the order in which the test
    /// joins them. Parameter names are part of the text, so renaming a parameter fails too.
    /// </summary>
    public static TheoryData<Type, string> Operations => new()
    {
        { typeof(NormalBehaviorAdapter), "Object clientInstance|Object ServerInstance" },
        { typeof(KZMonoBehaviourAdapter), "Object clientInstance|Void InitClientInstance(String clsName)" },
        { typeof(NetworkBehaviourAdapter), "Object clientInstance|Object ServerInstance|Int32 GetSyncObjCnt()"
            + "|SyncObject GetSyncObject(Int32 index)|Void InitSyncObject(SyncObject data)"
            + "|Void SendCommand(String functionFullName, NetworkWriter writer, Int32 channelId, Boolean requiresAuthority)"
            + "|Void SendRpc(String functionFullName, NetworkWriter writer, Int32 channelId, Boolean includeOwner)"
            + "|Void SendTargetRpc(NetworkConnection conn, String functionFullName, NetworkWriter writer, Int32 channelId)" },
        { typeof(NetworkBehaviourILRuntime),
            "Void SendCommand(String functionFullName, NetworkWriter writer, Int32 channelId, Boolean requiresAuthority)" },
        { typeof(NetworkManagerAdapter), "Object clientInstance|Object ServerInstance" },
        { typeof(NetworkAuthenticatorAdapter), "Object clientInstance|Object ServerInstance"
            + "|Void SetServerAccept(NetworkConnectionToClient conn)|Void SetServerReject(NetworkConnectionToClient conn)"
            + "|Void SetClientAccept()|Void SetClientReject()" },
        { typeof(DelegateMethodSyncVars), "Void Invoke(GameObject gameObject, NetworkReader reader, Boolean initialState)" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Public_operations_have_these_shapes(Type adapter, string operations)
    {
        const BindingFlags own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // SetMethod also returns a non-public setter, so a property with a private setter is left
        // out just like a writable one. Accessors do not reappear among the methods, because they
        // carry the special-name flag.
        var properties = adapter.GetProperties(own).Where(p => p.GetMethod != null && p.SetMethod == null)
            .Select(p => $"{p.PropertyType.Name} {p.Name}");
        // Overrides of the base's callbacks are not operations of their own; a delegate's shape is its Invoke.
        var methods = adapter.GetMethods(own)
            .Where(m => !m.IsSpecialName && m.GetBaseDefinition().DeclaringType == adapter && m.Name is not ("BeginInvoke" or "EndInvoke"))
            .Select(m => $"{m.ReturnType.Name} {m.Name}({string.Join(", ", m.GetParameters().Select(p => $"{p.ParameterType.Name} {p.Name}"))})");

        // For KZMonoBehaviourAdapter this compares two entries, the property clientInstance and
        // then the method InitClientInstance with its String parameter.
        Assert.Equal(operations.Split('|'), properties.Concat(methods));
    }
}
