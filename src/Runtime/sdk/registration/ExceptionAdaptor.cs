using Orv.Scripting;

namespace Orv.OrvMGSDK;

/// <summary>Lets a script error object travel as a host exception. Script exception classes derive from
/// <see cref="Exception"/> directly; the wrapper serves objects that only carry a Message.</summary>
internal sealed class ExceptionAdaptor : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(Exception);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    internal sealed class Adaptor : Exception, IScriptObjectAdaptor
    {
        internal Adaptor(ScriptDomain domain, object instance)
            : base(new ScriptForwarder(domain, instance).Call("get_Message", "get_Message") as string
                ?? instance.GetType().FullName)
        {
            ILInstance = instance;
        }

        public object? ILInstance { get; }
    }
}
