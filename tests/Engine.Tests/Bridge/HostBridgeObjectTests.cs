/*
 * Checks how HostBridgeObject creates a class from its name, picks methods by name and arguments,
 * and reports failures. Most tests build a bridge on FakeHostHandler, call it with boxed arguments
 * and compare the result or the error. The last test covers reading settings and needs no bridge.
 */
namespace Orv.Engine.Tests.Bridge;

public class HostBridgeObjectTests
{
    private const string HandlerName = "Orv.Engine.Tests.Bridge.FakeHostHandler";

    [Fact]
    public void Constructs_a_host_class_by_full_or_assembly_qualified_name()
    {
        // Other tests in this class also construct handlers, so the static count must start at
        // zero for the total of 2 to hold.
        FakeHostHandler.Constructed = 0;

        var byName = new HostBridgeObject(HandlerName);
        var qualified = new HostBridgeObject(typeof(FakeHostHandler).AssemblyQualifiedName!);

        Assert.IsType<FakeHostHandler>(byName.Target);
        Assert.IsType<FakeHostHandler>(qualified.Target);
        Assert.Equal(HandlerName, byName.ClassName);
        Assert.Equal(2, FakeHostHandler.Constructed);
    }

    /// <summary>
    /// The argument count separates the two Describe overloads. The last row passes an int where
    /// the method takes a long, so it passes only if the bridge widens it.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 7L, "seven" }, "7:seven")]
    [InlineData(new object[] { 7L }, "id 7")]
    [InlineData(new object[] { 7 }, "id 7")]
    public void Calls_pick_the_method_by_name_and_arguments(object[] args, string expected)
    {
        var bridge = new HostBridgeObject(HandlerName);

        Assert.Equal(expected, bridge.Call("Describe", args));
        Assert.Equal(expected, bridge.Call<string>("Describe", args));
    }

    [Fact]
    public void Arguments_convert_when_the_value_fits_and_exact_types_win()
    {
        var bridge = new HostBridgeObject(HandlerName);

        // A long of 21 fits in an int, so Narrow accepts it and returns 42.
        Assert.Equal(42, bridge.Call("Narrow", 21L));
        Assert.Equal("long 3", bridge.Call("Prefer", 3L));
        Assert.Equal("double 2.5", bridge.Call("Prefer", 2.5));
        // When the value does not fit, no candidate is left: long.MaxValue exceeds int and 1.5 has
        // a fraction. The call then fails as a missing method instead of truncating.
        Assert.Throws<MissingMethodException>(() => bridge.Call("Narrow", long.MaxValue));
        Assert.Throws<MissingMethodException>(() => bridge.Call("Narrow", 1.5));

        // The cast makes null one argument; a bare null would be taken as the argument array
        // itself.
        bridge.Call("Record", (object?)null);
        bridge.Call("Record", "text");
        Assert.Equal(["(null)", "text"], ((FakeHostHandler)bridge.Target).Calls);
        Assert.Null(bridge.Call("Record", "void returns null"));
    }

    /// <summary>
    /// The rows cover an unknown type, an unknown assembly and two existing classes whose only
    /// constructor needs an argument. All must end in the same exception type, carrying the
    /// requested name.
    /// </summary>
    [Theory]
    [InlineData("Orv.Engine.Tests.Bridge.NoSuchHandler")]
    [InlineData("Orv.Engine.Tests.Bridge.NoSuchHandler, NoSuchAssembly")]
    [InlineData("Orv.Engine.Tests.Bridge.NoDefaultConstructor")]
    [InlineData("Orv.Engine.Tests.Bridge.BridgeTargetException")]
    public void A_class_that_cannot_be_constructed_is_named_in_the_error(string className)
    {
        var error = Assert.Throws<InvalidOperationException>(() => new HostBridgeObject(className));

        Assert.Contains(className, error.Message);
    }

    /// <summary>
    /// The rows cover an unknown name, a wrong count, right count with types in the wrong order,
    /// and two methods that exist but are private or static.
    /// </summary>
    [Theory]
    [InlineData("Missing", new object[] { 1L }, "'Missing'")]
    [InlineData("Describe", new object[] { 1L, "a", "b" }, "'Describe' with 3 parameter(s)")]
    [InlineData("Describe", new object[] { "wrong", 1L }, "accepting (String, Int64)")]
    [InlineData("Secret", new object[0], "'Secret'")]
    [InlineData("StaticOnly", new object[0], "'StaticOnly'")]
    public void A_missing_method_names_class_method_and_arity(string method, object[] args, string fragment)
    {
        var bridge = new HostBridgeObject(HandlerName);

        var error = Assert.Throws<MissingMethodException>(() => bridge.Call(method, args));

        Assert.Contains(HandlerName, error.Message);
        Assert.Contains(fragment, error.Message);
        Assert.Contains($"{args.Length} argument(s)", error.Message);
    }

    [Fact]
    public void Exceptions_from_the_host_arrive_as_themselves()
    {
        var bridge = new HostBridgeObject(HandlerName);

        var error = Assert.Throws<BridgeTargetException>(() => bridge.Call("Fail", "boom"));
        Assert.Equal("boom", error.Message);
        // Finding Fail in the trace shows that the throwing frame survived; rethrowing the caught
        // exception with a plain throw of the object would have reset it.
        Assert.Contains(nameof(FakeHostHandler.Fail), error.StackTrace);

        var fromConstructor = Assert.Throws<BridgeTargetException>(() => new HostBridgeObject(typeof(ThrowingConstructor).FullName!));
        Assert.Equal("constructor refused", fromConstructor.Message);
    }

    [Fact]
    public void Settings_come_from_the_runtime_configuration()
    {
        // This data is process-wide and stays set after the test, so the key is one only this test
        // uses.
        AppContext.SetData("Orv.Tests.HostBridgeClass", "Orv.Host.CommandHandler");

        Assert.Equal("Orv.Host.CommandHandler", HostBridgeObject.ReadSetting("Orv.Tests.HostBridgeClass"));
        Assert.Null(HostBridgeObject.ReadSetting("Orv.Tests.NotConfigured"));
    }
}
