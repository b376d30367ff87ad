/*
 * Supplies the classes that HostBridgeObjectTests constructs and calls by name. The handler offers
 * overloads, conversions, failures and methods the bridge must not reach, and the other types
 * cover constructors that need an argument or throw.
 */
namespace Orv.Engine.Tests.Bridge;

public sealed class BridgeTargetException(string message) : Exception(message);

/// <summary>A stand-in for the host app's command handler.</summary>
public class FakeHostHandler
{
    public FakeHostHandler() => Constructed++;

    /// <summary>
    /// Shared by all instances, so a test that counts constructions resets it first.
    /// </summary>
    public static int Constructed { get; set; }

    public List<string> Calls { get; } = [];

    public string Describe(long id, string name) => $"{id}:{name}";

    public string Describe(long id) => $"id {id}";

    public int Narrow(int value) => value * 2;

    public string Prefer(long value) => "long " + value;

    public string Prefer(double value) => "double " + value;

    public void Record(string? what) => Calls.Add(what ?? "(null)");

    public void Fail(string message) => throw new BridgeTargetException(message);

    /// <summary>
    /// Exists by name but is private, so a bridged call must report it as missing.
    /// </summary>
    private void Secret() => Calls.Add("secret");

    public static void StaticOnly() => throw new InvalidOperationException("static methods are not bridged");
}

public class NoDefaultConstructor(int value)
{
    public int Value { get; } = value;
}

public class ThrowingConstructor
{
    public ThrowingConstructor() => throw new BridgeTargetException("constructor refused");
}
