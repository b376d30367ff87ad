using System.Reflection;
using System.Runtime.CompilerServices;
using Orv.OrvMGSDK;
using Orv.Scripting;

namespace Framework;

public partial class HotFixFunctionHelper
{
    /// <summary>Everything DoFunction resolved in one state of one domain: a call site per (class as written, method,
    /// argument count), found first by the caller's own string instances and then by value, and one target (method
    /// handle and compiled invoker) per method.</summary>
    /// <remarks>Invisible to behaviour. It holds compiled invokers and argument types of the game, so nothing holds it
    /// strongly but a table entry keyed by the domain's newest assembly: the cache lives exactly as long as the game's
    /// code and never keeps an unloaded game alive, whether or not a call comes after the destroy. It is replaced
    /// whenever the domain changes or loads more assemblies, and never used once the domain is disposed.</remarks>
    private sealed class InvokeCache
    {
        private const int kSlotCount = 64;

        private static readonly ConditionalWeakTable<Assembly, InvokeCache> s_owners = new();
        private static WeakReference<object>? s_current
        {
            get => RuntimeState.Current.HotFix.InvokeCache;
            set => RuntimeState.Current.HotFix.InvokeCache = value;
        }

        private readonly ScriptDomain domain;
        private readonly int assemblyCount;
        private readonly Slot[] slots = new Slot[kSlotCount];
        private readonly Dictionary<(string, string, int), CallSite> sites = new();
        private readonly Dictionary<ScriptMethod, Target> targets = new();

        private InvokeCache(ScriptDomain domain, int assemblyCount)
        {
            this.domain = domain;
            this.assemblyCount = assemblyCount;
        }

        /// <summary>The cache for <paramref name="domain"/> as it is now, made anew when anything changed; none for a
        /// disposed domain or one without assemblies (the uncached path reports or answers those).</summary>
        internal static InvokeCache? For(HotFixState state, ScriptDomain domain)
        {
            if (state.InvokeCache is { } current && current.TryGetTarget(out object? held) && held is InvokeCache cache
                && ReferenceEquals(cache.domain, domain) && !domain.IsDisposed && cache.assemblyCount == domain.Assemblies.Count)
            {
                return cache;
            }
            if (domain.IsDisposed)
            {
                state.InvokeCache = null;
                return null;
            }
            return Create(domain);
        }

        internal static void Forget() => s_current = null;

        /// <summary>The call site for these names; the caller's string instances find it without hashing text.</summary>
        internal CallSite Site(string className, string methodName, int argCount)
        {
            int index = SlotOf(className, methodName, argCount);
            ref Slot slot = ref slots[index];
            if (slot.Site != null && ReferenceEquals(slot.ClassName, className) && ReferenceEquals(slot.MethodName, methodName)
                && slot.ArgCount == argCount)
            {
                return slot.Site;
            }

            var key = (className, methodName, argCount);
            if (!sites.TryGetValue(key, out CallSite? site))
            {
                site = CallSite.Resolve(this, FullName(className), methodName, argCount);
                sites[key] = site;
            }
            slot = new Slot(className, methodName, argCount, site);
            return site;
        }

        internal ScriptDomain Domain => domain;

        // Cheap on purpose (lengths and two characters, no hashing of the text): a slot only has to spread the few
        // names a game calls; whatever shares one falls back to the lookup by value. Null names (which the lookup
        // reports as it always did) take a slot too.
        private static int SlotOf(string? className, string? methodName, int argCount)
        {
            int mix = ((className?.Length ?? 0) * 31) + (argCount * 3);
            if (methodName is { Length: > 0 })
            {
                mix += (methodName.Length * 7) + methodName[0] + (methodName[^1] * 5);
            }
            return mix & (kSlotCount - 1);
        }

        internal Target TargetFor(ScriptMethod method)
        {
            if (!targets.TryGetValue(method, out Target? target))
            {
                target = new Target(method, InvokerCompiler.TryCompile(method.Method));
                targets[method] = target;
            }
            return target;
        }

        private static InvokeCache? Create(ScriptDomain domain)
        {
            IReadOnlyList<Assembly> assemblies = domain.Assemblies;
            if (assemblies.Count == 0)
            {
                s_current = null;
                return null;
            }
            var cache = new InvokeCache(domain, assemblies.Count);
            s_owners.AddOrUpdate(assemblies[^1], cache);
            s_current = new WeakReference<object>(cache);
            return cache;
        }

        private readonly record struct Slot(string? ClassName, string? MethodName, int ArgCount, CallSite? Site);
    }

    /// <summary>A method of the domain with its compiled invoker, if it has one; <see cref="None"/> calls nothing.</summary>
    private sealed class Target
    {
        internal static readonly Target None = new(null, null);

        internal Target(ScriptMethod? method, Invoker? invoker)
        {
            Method = method;
            Invoker = invoker;
        }

        internal ScriptMethod? Method { get; }

        internal Invoker? Invoker { get; }
    }
}
