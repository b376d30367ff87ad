using Orv.Engine;
using Orv.Scripting;

namespace Orv.OrvMGSDK;

/// <summary>Lets script classes be engine components. Script classes are compiled IL here and derive from
/// <see cref="Behaviour"/> directly, so the engine runs their callbacks itself and no wrapper is needed.</summary>
internal sealed class BehaviourAdaptor : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(Behaviour);

    public override Type AdaptorType => typeof(Behaviour);

    // Only reached for a script object that does not derive from Behaviour: such an object cannot become a component.
    public override object CreateCLRInstance(ScriptDomain domain, object instance) =>
        throw new NotSupportedException(
            $"{instance.GetType().FullName} is no component: a script class becomes one by deriving from Behaviour.");
}
