using System.Runtime.CompilerServices;
using Orv.Scripting;

namespace Framework;

public partial class HotFixFunctionHelper
{
    /// <summary>Everything DoFunction resolved in one state of one domain: a call site per (class as written, method,
    /// argument count), found first by the caller's own string instances and then by value, and one target (method
    /// handle and compiled invoker) per method.</summary>
    /// <remarks>Invisible to behaviour. It holds compiled invokers and argument types of the game, so it is the
    /// domain's host cache: the domain lets go of it and disposes it when it loads another assembly or is disposed,
    /// and the helper's state, which keeps it at hand for the calls, lets go of it then too. So the cache lives exactly
    /// as long as the game's code and never keeps an unloaded game alive, whether or not a call comes after the
    /// destroy.</remarks>
    private sealed class InvokeCache : IDisposable
    {
        private const int kSlotCount = 64;

        private readonly HotFixState owner;
        private readonly ScriptDomain domain;
        private Slots slots;
        private readonly Dictionary<(string, string, int), CallSite> sites = new();
        private readonly Dictionary<ScriptMethod, Target> targets = new();

        private InvokeCache(HotFixState owner, ScriptDomain domain)
        {
            this.owner = owner;
            this.domain = domain;
        }

        /// <summary>A new cache for <paramref name="domain"/> as it is now, kept by the domain and at hand in
        /// <paramref name="owner"/>; none for a disposed domain or one without assemblies (the uncached path reports or
        /// answers those).</summary>
        internal static InvokeCache? Create(HotFixState owner, ScriptDomain domain)
        {
            if (domain.IsDisposed || domain.Assemblies.Count == 0)
            {
                return null;
            }
            var cache = new InvokeCache(owner, domain);
            domain.HostCache = cache;
            owner.InvokeCache = cache;
            return cache;
        }

        internal ScriptDomain Domain => domain;

        /// <summary>The slot holding the call site for these names (filled when it was not); the caller's string
        /// instances find it without hashing text.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal ref readonly Slot Find(string className, string methodName, int argCount)
        {
            ref Slot slot = ref slots[SlotOf(className, methodName, argCount)];
            if (ReferenceEquals(slot.ClassName, className) && ReferenceEquals(slot.MethodName, methodName)
                && slot.ArgCount == argCount && slot.Site != null)
            {
                return ref slot;
            }
            Remember(ref slot, className, methodName, argCount);
            return ref slot;
        }

        /// <summary>Puts the site's newest dispatch into every slot that holds the site.</summary>
        internal void Refresh(CallSite site)
        {
            for (int i = 0; i < kSlotCount; i++)
            {
                ref Slot slot = ref slots[i];
                if (ReferenceEquals(slot.Site, site))
                {
                    slot = slot with { Dispatch = site.Dispatch };
                }
            }
        }

        public void Dispose()
        {
            if (ReferenceEquals(owner.InvokeCache, this))
            {
                owner.InvokeCache = null;
            }
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Remember(ref Slot slot, string className, string methodName, int argCount)
        {
            var key = (className, methodName, argCount);
            if (!sites.TryGetValue(key, out CallSite? site))
            {
                site = CallSite.Resolve(this, FullName(className), methodName, argCount);
                sites[key] = site;
            }
            slot = new Slot(className, methodName, argCount, site, site.Dispatch);
        }

        // Cheap on purpose (lengths and two characters, no hashing of the text): a slot only has to spread the few
        // names a game calls; whatever shares one falls back to the lookup by value. Null names (which the lookup
        // reports as it always did) take a slot too.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

        [InlineArray(kSlotCount)]
        private struct Slots
        {
            private Slot first;
        }
    }

    /// <summary>Names as a caller wrote them, their call site and the site's dispatch, read together by each call.</summary>
    private readonly record struct Slot(string? ClassName, string? MethodName, int ArgCount, CallSite? Site, Invoker? Dispatch);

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
