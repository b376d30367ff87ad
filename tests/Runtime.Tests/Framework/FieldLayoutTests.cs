/*
 * Pins the field layout of helper components and state types by reflection. One theory compares
 * the names of a type's own instance fields, in order, with a table; the other adds a fresh
 * component to an object and compares one public field with its expected starting value. The two
 * tables are independent, so a new field with a meaningful default needs an entry in the first and
 * may have one in the second.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Framework;
using Orv.Engine;

namespace Orv.Runtime.Tests.Framework;

/// <summary>The helpers' fields are read by name and position (scene documents set them, game code assigns them), so
/// their names, order and starting values are part of their contract.</summary>
public sealed class FieldLayoutTests
{
    /// <summary>
    /// Names must match letter for letter, unusual spellings included, since the strings stand for
    /// the names by which fields are looked up. An empty list states that the type declares no
    /// instance fields of its own. When a field is added, its name belongs at the position of its
    /// declaration: putting posY before posX in KZTransformState would fail even though the set of
    /// names is unchanged.
    /// </summary>
    public static TheoryData<Type, string[]> Layouts => new()
    {
        { typeof(CoroutineHelper), ["_coroutineMonoDic"] },
        { typeof(CoroutineMono), [] },
        { typeof(UIPointEventHelper), ["OnPointerEnterCallback", "OnPointerExitCallback", "OnPointerClickCallback", "OnPointerDownCallback", "OnPointerUpCallback"] },
        { typeof(PressedBtn), ["OnBtnPressedDown", "OnBtnPressedUp", "OnBtnPressedExit", "_button"] },
        { typeof(MobileInputController), ["Background", "Knob", "Horizontal", "Vertical", "Angle", "offset", "PointPosition"] },
        { typeof(DonDestroy), [] },
        { typeof(ClientTag), ["colliderTrigger"] },
        { typeof(ClientServerBothTag), ["colliderTrigger"] },
        { typeof(UIAdapter), ["_canvasScaler", "_canvas", "expand"] },
        { typeof(FontTextureRebuildTracker.FontUpdateNode), ["m_FontTextureRebuilt", "m_FontRebuilt"] },
        {
            typeof(KZTransformState),
            ["syncInfo", "netId", "index", "mask", "posX", "posY", "posZ", "angleX", "angleY", "angleZ", "scaleX", "scaleY", "scaleZ", "lastPos", "lastScale", "lastAngle", "sameValTime"]
        },
        { typeof(KZTransformStateSycnParam), ["lastSyncTime", "syncInterval", "sqrDistance", "isReliable", "lastSendReliable", "conn"] },
        { typeof(SyncDistanceData), ["level", "syncInterval", "sqrDistance"] },
        { typeof(KZTransfromPredict), ["velocity", "lastStateSendTime", "lastStateRecvCientTime", "lastState", "predictSendTime"] },
        {
            typeof(KZTransform),
            [
                "_localPos", "_localElurAngle", "_localScale", "_lastLocalPos", "_lastLocalElurAngle", "_lastLocalScale", "_parentId",
                "_changeParentFrame", "locking", "needUpdateIntervalDuetoLockingChanged", "syncPos", "syncRot", "syncScale", "usePredict",
                "_updateIntervalTime", "_lastUpdateIntervalTime", "_randomSendDelay", "_kzTransformState", "_lastSendState", "disableInterpol",
                "_tran", "_originParent", "_lastRecvDataTime", "_dtRecvTime", "TransformStateUpdateAction", "_lerpRation", "_recvdMsg",
                "_targetLerpRation", "checkInterval", "_lastCheckTime", "posError", "angleError", "_predict", "_rigidbody", "_connStataParamDic",
                "_tmpDeleteList", "_syncDistancesDic", "_appliedAnyState",
            ]
        },
        { typeof(KZ.KZAnimator), ["animState", "lastAnimState", "animHandlerDic", "stateChangeDic", "targetKZTrans", "lastAnimUpdateTime"] },
        { typeof(KZ.KZAnimator.AnimState), ["identity", "curAnimID", "layer1AnimID"] },
        { typeof(KZNetworkManager), ["onServerConnectEvent", "onServerDisconnectEvent", "onClientError"] },
        { typeof(NetworkSceneObjPosSync), ["assetId", "isServer", "_allTransform", "_serverObj"] },
    };

    /// <summary>
    /// Only public fields can be listed, because the test looks them up with the default binding,
    /// which finds no private ones. Numbers are written in the field's own type, such as 0f, as the
    /// value read by reflection arrives boxed. A null row says that nothing is assigned until a
    /// scene or game code does so.
    /// </summary>
    public static TheoryData<Type, string, object?> StartingValues => new()
    {
        { typeof(UIPointEventHelper), "OnPointerEnterCallback", null },
        { typeof(UIPointEventHelper), "OnPointerUpCallback", null },
        { typeof(PressedBtn), "OnBtnPressedDown", null },
        { typeof(PressedBtn), "OnBtnPressedUp", null },
        { typeof(PressedBtn), "OnBtnPressedExit", null },
        { typeof(MobileInputController), "Background", null },
        { typeof(MobileInputController), "Knob", null },
        { typeof(MobileInputController), "Horizontal", 0f },
        { typeof(MobileInputController), "Vertical", 0f },
        { typeof(MobileInputController), "Angle", 0f },
        { typeof(MobileInputController), "offset", 0f },
        { typeof(MobileInputController), "PointPosition", Vector2.zero },
        { typeof(ClientTag), "colliderTrigger", true },
        { typeof(ClientServerBothTag), "colliderTrigger", true },
        { typeof(UIAdapter), "expand", false },
        { typeof(KZTransform), "locking", false },
        { typeof(KZTransform), "needUpdateIntervalDuetoLockingChanged", false },
        { typeof(KZTransform), "syncPos", true },
        { typeof(KZTransform), "syncRot", true },
        { typeof(KZTransform), "syncScale", false },
        { typeof(KZTransform), "usePredict", true },
        { typeof(KZTransform), "disableInterpol", false },
        { typeof(KZTransform), "TransformStateUpdateAction", null },
        { typeof(KZTransform), "checkInterval", 0f },
        { typeof(KZTransform), "posError", 0.05f },
        { typeof(KZTransform), "angleError", 0.1f },
        { typeof(KZ.KZAnimator), "lastAnimUpdateTime", 0f },
        { typeof(NetworkSceneObjPosSync), "isServer", false },
    };

    /// <summary>
    /// Private fields are covered as well as public ones, so renaming or moving a private field
    /// also fails here and needs the same change in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Instance_fields_are_declared_by_these_names_in_this_order(Type type, string[] fields)
    {
        // DeclaredOnly leaves out fields inherited from base classes, and static fields are not
        // asked for. The filter drops fields the compiler makes, such as those behind
        // auto-properties, whose names are not written in the source. The order is the one
        // reflection reports, which follows the declarations.
        var declared = type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsDefined(typeof(CompilerGeneratedAttribute)))
            .Select(f => f.Name);

        // Compares element by element, so a missing, extra, renamed or moved field each fails, and
        // the message shows the first place where the lists part.
        Assert.Equal(fields, declared);
    }

    /// <summary>
    /// Every type in this table must be a component, since it is created by AddComponent; plain
    /// state classes can appear only in the layout table.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartingValues))]
    public void A_fresh_component_starts_with_this_value(Type type, string field, object? value)
    {
        // Supplies the world in which the object is created and is disposed when the case ends, so
        // components do not pile up between cases.
        using var ui = new UiWorld();
        // No frame is stepped between adding the component and reading it, so the value seen is
        // the one it has on creation, before any update could change it.
        var component = new GameObject("fresh").AddComponent(type);

        // A misspelt or private field name makes GetField return null, and the case then ends in a
        // NullReferenceException rather than a failed comparison.
        Assert.Equal(value, type.GetField(field)!.GetValue(component));
    }
}
