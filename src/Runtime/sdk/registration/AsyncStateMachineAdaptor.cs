/*
 * Presents a script object as an IAsyncStateMachine, with each Adaptor owning a ScriptForwarder
 * that finds the script methods by name and remembers the result.
 */
using System.Runtime.CompilerServices;
using Orv.Scripting;

namespace Orv.OrvMGSDK;

/// <summary>Lets a script object with the state machine's methods by name drive a host async method builder.</summary>
internal sealed class AsyncStateMachineAdaptor : CrossBindingAdaptor
{
    public override Type[] BaseCLRTypes => [typeof(IAsyncStateMachine)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    internal sealed class Adaptor(ScriptDomain domain, object instance) : IAsyncStateMachine, IScriptObjectAdaptor
    {
        /// <summary>
        /// Prefix that C# gives explicitly implemented interface methods, tried when the plain name
        /// is not found.
        /// </summary>
        private const string kInterface = "System.Runtime.CompilerServices.IAsyncStateMachine.";

        private readonly ScriptForwarder forwarder = new(domain, instance);

        public object? ILInstance => forwarder.Instance;

        /// <summary>
        /// If the script class has neither name, nothing runs and no error is raised.
        /// </summary>
        public void MoveNext() => forwarder.Call("MoveNext", kInterface + "MoveNext");

        /// <summary>
        /// The argument counts in the lookup, so only a one-parameter method matches.
        /// </summary>
        public void SetStateMachine(IAsyncStateMachine stateMachine) =>
            forwarder.Call("SetStateMachine", kInterface + "SetStateMachine", stateMachine);
    }
}
