/*
 * Makes a script object enumerable by host code, asking it for a new enumerator on each call while
 * the method lookup is cached.
 */
using System.Collections;
using Orv.Scripting;

namespace Orv.OrvMGSDK;

/// <summary>Lets a script object with a GetEnumerator method by name be enumerated by host code.</summary>
internal sealed class EnumerableAdaptor : CrossBindingAdaptor
{
    public override Type[] BaseCLRTypes => [typeof(IEnumerable)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    internal sealed class Adaptor(ScriptDomain domain, object instance) : IEnumerable, IScriptObjectAdaptor
    {
        private readonly ScriptForwarder forwarder = new(domain, instance);

        public object? ILInstance => forwarder.Instance;

        /// <summary>
        /// A missing method or a null result yields an empty sequence, so foreach runs zero times;
        /// a result that is not an IEnumerator throws InvalidCastException.
        /// </summary>
        public IEnumerator GetEnumerator() =>
            (IEnumerator?)forwarder.Call("GetEnumerator", "System.Collections.IEnumerable.GetEnumerator")
            ?? Enumerable.Empty<object>().GetEnumerator();
    }
}
