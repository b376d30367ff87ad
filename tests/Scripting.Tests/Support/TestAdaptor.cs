/*
 * Takes its host types from the constructor, as one type, several or none, and holds both the
 * domain and the script object in each wrapper it creates.
 */
namespace Orv.Scripting.Tests.Support;

/// <summary>An adaptor that covers the given host types and wraps script objects in <see cref="Wrapper"/>.</summary>
internal sealed class TestAdaptor(Type? single, params Type[]? several) : CrossBindingAdaptor
{
    public override Type? BaseCLRType => single;

    /// <summary>
    /// Omitted params arrive as an empty array, which becomes null here to mean no list.
    /// </summary>
    public override Type[]? BaseCLRTypes => several is { Length: > 0 } ? several : null;

    public override Type AdaptorType => typeof(Wrapper);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Wrapper(domain, instance);

    public sealed class Wrapper(ScriptDomain domain, object instance) : IScriptObjectAdaptor, IComparable
    {
        public ScriptDomain Domain { get; } = domain;

        public object? ILInstance { get; } = instance;

        public int CompareTo(object? obj) => 0;
    }
}
