/*
 * Runs a script object as an enumerator by sending each interface member through one
 * ScriptForwarder, which caches lookups for that adaptor; a missing method ends, skips or rejects
 * the step depending on the member.
 */
using System.Collections;
using Orv.Scripting;

namespace Orv.OrvMGSDK;

/// <summary>Lets a script object that has routine methods by name (MoveNext, Current, Reset, Dispose) run as an
/// engine routine.</summary>
internal sealed class CoroutineAdaptor : CrossBindingAdaptor
{
    public override Type[] BaseCLRTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    internal sealed class Adaptor(ScriptDomain domain, object instance) : IEnumerator<object>, IScriptObjectAdaptor
    {
        private readonly ScriptForwarder forwarder = new(domain, instance);

        public object? ILInstance => forwarder.Instance;

        public object Current => forwarder.Call("get_Current", "System.Collections.IEnumerator.get_Current")!;

        /// <summary>
        /// A missing method gives null, which is not true, so the routine ends at its first step
        /// instead of failing.
        /// </summary>
        public bool MoveNext() => forwarder.Call("MoveNext", "System.Collections.IEnumerator.MoveNext") is true;

        public void Reset()
        {
            // Checked first because Call answers a missing method with null, which would make an
            // impossible reset look done.
            if (!forwarder.Has("Reset", "System.Collections.IEnumerator.Reset", 0))
            {
                throw new NotSupportedException($"{forwarder.Instance.GetType().FullName} cannot be reset.");
            }
            forwarder.Call("Reset", "System.Collections.IEnumerator.Reset");
        }

        /// <summary>
        /// A script class without Dispose is accepted, and the call then does nothing.
        /// </summary>
        public void Dispose() => forwarder.Call("Dispose", "System.IDisposable.Dispose");
    }
}
