using System.Reflection;
using Orv.Scripting;

namespace Framework;

public partial class HotFixFunctionHelper
{
    /// <summary>One (class, method, argument count) of a domain: the one method it calls whatever the arguments, or,
    /// among overloads, the domain's choice remembered per instance nullness and argument runtime types.</summary>
    private sealed class CallSite
    {
        // Beyond this many argument shapes the uncached path chooses each time.
        private const int kMaxChoices = 8;

        private readonly InvokeCache cache;
        private readonly string fullName;
        private readonly string methodName;
        private readonly Target? single;
        private Choice[] choices = [];

        private CallSite(InvokeCache cache, string fullName, string methodName, Target? single)
        {
            this.cache = cache;
            this.fullName = fullName;
            this.methodName = methodName;
            this.single = single;
            Dispatch = single == null ? InvokerCompiler.RefuseAll
                : single.Method == null ? InvokerCompiler.NothingToCall
                : single.Invoker ?? InvokerCompiler.RefuseAll;
        }

        /// <summary>The call as compiled so far: the method's invoker, or for overloads one that tests the shapes
        /// remembered and calls each one's method straight; <see cref="InvokerCompiler.Refused"/> sends the call to
        /// <see cref="Call"/>.</summary>
        internal Invoker Dispatch { get; private set; }

        internal static CallSite Resolve(InvokeCache cache, string fullName, string methodName, int argCount)
        {
            ScriptDomain domain = cache.Domain;
            Type? type = domain.FindType(fullName);
            if (type == null)
            {
                return new CallSite(cache, fullName, methodName, Target.None);
            }
            ScriptMethod? method = domain.GetMethod(type, methodName, argCount);
            if (method == null)
            {
                return new CallSite(cache, fullName, methodName, Target.None);
            }
            bool unique = method.Name == methodName && CountDeclared(domain, type, methodName, argCount) == 1;
            return new CallSite(cache, fullName, methodName, unique ? cache.TargetFor(method) : null);
        }

        /// <summary>The call <see cref="Dispatch"/> refused: a shape not seen yet, or arguments reflection must judge.</summary>
        internal object? Call(object? instance, object?[]? args)
        {
            Target? target = single ?? Choose(instance, args);
            if (target == null)
            {
                return cache.Domain.Invoke(fullName, methodName, instance, args);
            }
            if (target.Method == null)
            {
                return null;
            }
            if (target.Invoker is { } invoker && invoker(instance, args) is var result
                && !ReferenceEquals(result, InvokerCompiler.Refused))
            {
                return result;
            }
            return cache.Domain.Invoke(target.Method, instance, args);
        }

        private Target? Choose(object? instance, object?[]? args)
        {
            bool staticCall = instance == null;
            foreach (Choice choice in choices)
            {
                if (choice.Fits(staticCall, args))
                {
                    return choice.Target;
                }
            }
            if (choices.Length == kMaxChoices)
            {
                return null;
            }
            ScriptMethod? method = cache.Domain.FindMethod(fullName, methodName, instance, args);
            Target target = method == null ? Target.None : cache.TargetFor(method);
            Type?[] types = args == null ? [] : Array.ConvertAll(args, a => a?.GetType());
            choices = [.. choices, new Choice(staticCall, types, target)];
            Dispatch = InvokerCompiler.TryCompileChoices(choices) ?? InvokerCompiler.RefuseAll;
            cache.Refresh(this);
            return target;
        }

        // Overloads of the same count, through the script base types, make the choice depend on the arguments.
        private static int CountDeclared(ScriptDomain domain, Type type, string methodName, int argCount)
        {
            const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
                | BindingFlags.Instance | BindingFlags.Static;
            int count = 0;
            for (Type? t = type; t != null && domain.IsScriptType(t); t = t.BaseType)
            {
                foreach (MethodInfo m in t.GetMethods(declared))
                {
                    if (m.Name == methodName && !m.IsGenericMethodDefinition && m.GetParameters().Length == argCount)
                    {
                        count++;
                    }
                }
            }
            return count;
        }
    }

    /// <summary>The domain's choice for one shape of call: null instance or not, and each argument's runtime type
    /// (none for a null argument).</summary>
    private readonly struct Choice(bool staticCall, Type?[] argTypes, Target target)
    {
        internal bool StaticCall { get; } = staticCall;

        internal Type?[] ArgTypes { get; } = argTypes;

        internal Target Target { get; } = target;

        internal bool Fits(bool staticCall, object?[]? args)
        {
            if (staticCall != StaticCall)
            {
                return false;
            }
            for (int i = 0; i < ArgTypes.Length; i++)
            {
                if (!ReferenceEquals(args![i]?.GetType(), ArgTypes[i]))
                {
                    return false;
                }
            }
            return true;
        }
    }
}
