using System.Reflection;
using System.Runtime.Loader;

namespace Orv.Scripting;

/// <summary>Type tests, method lookup, invocation and object creation.</summary>
public sealed partial class ScriptDomain
{
    private const BindingFlags DeclaredMethods =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private const BindingFlags Constructors = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    private const BindingFlags InvokeFlags = BindingFlags.DoNotWrapExceptions;

    /// <summary>Whether <paramref name="type"/> is defined by an assembly of this domain.</summary>
    public bool IsScriptType(Type? type)
    {
        if (type is null || _disposed || !type.IsCollectible)
        {
            return false;
        }

        return AssemblyLoadContext.GetLoadContext(type.Assembly) is ScriptLoadContext context && context.Domain == this;
    }

    /// <summary>Whether <paramref name="value"/> is an object of a script type of this domain.</summary>
    public bool IsScriptObject(object? value) => value is not null && IsScriptType(value.GetType());

    /// <summary>The full name of <paramref name="value"/>'s script type.</summary>
    /// <exception cref="ArgumentException">The object is not a script object of this domain.</exception>
    public string GetScriptTypeName(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var type = value.GetType();
        if (!IsScriptType(type))
        {
            throw new ArgumentException($"{type.FullName} is not a script type of {Name}.", nameof(value));
        }

        return type.FullName ?? type.Name;
    }

    /// <summary>The script type with this full name, or null; nested types may be written Outer+Inner or Outer/Inner.</summary>
    public Type? FindType(string typeFullName)
    {
        ArgumentNullException.ThrowIfNull(typeFullName);
        if (_types.TryGetValue(typeFullName, out var type))
        {
            return type;
        }

        return typeFullName.Contains('/') ? _types.GetValueOrDefault(typeFullName.Replace('/', '+')) : null;
    }

    /// <summary>A method named <paramref name="name"/> with <paramref name="paramCount"/> parameters declared by the
    /// script type or its script base types (host base classes are not searched), or null.</summary>
    /// <remarks>An explicit interface implementation matches its declared name ("System.IComparable.CompareTo") and,
    /// for generic interfaces, the name without type arguments ("System.IEquatable.Equals").</remarks>
    public ScriptMethod? GetMethod(Type type, string name, int paramCount)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        var method = FindMethods(type, name, paramCount).FirstOrDefault();
        return method is null ? null : Handle(method);
    }

    /// <summary>Like <see cref="GetMethod(Type, string, int)"/> with the type given by full name; null when it is missing.</summary>
    public ScriptMethod? GetMethod(string typeFullName, string name, int paramCount)
    {
        var type = FindType(typeFullName);
        return type is null ? null : GetMethod(type, name, paramCount);
    }

    /// <summary>Invokes the method of that name whose parameter count equals the argument count, on
    /// <paramref name="instance"/> or statically when it is null, and returns its result.</summary>
    /// <remarks>A missing type or method gives null and no error. Among several candidates the one whose parameters
    /// accept the arguments (and whose static-ness fits the instance) wins. A null <paramref name="args"/> means no
    /// arguments; pass <c>new object?[] { null }</c> for one null argument. Errors of the game code propagate as
    /// thrown.</remarks>
    public object? Invoke(string typeFullName, string methodName, object? instance, params object?[]? args)
    {
        args ??= [];
        var method = Choose(typeFullName, methodName, instance, args);
        return method?.Invoke(instance, InvokeFlags, null, args, null);
    }

    /// <summary>The method <see cref="Invoke(string, string, object?, object?[])"/> calls for this instance and these
    /// arguments, or null when it would call nothing. The choice depends only on whether the instance is null and on
    /// each argument's runtime type (or its being null).</summary>
    public ScriptMethod? FindMethod(string typeFullName, string methodName, object? instance, object?[]? args)
    {
        var method = Choose(typeFullName, methodName, instance, args ?? []);
        return method is null ? null : Handle(method);
    }

    /// <summary>Invokes a method handle on <paramref name="instance"/> (null for static) and returns its result.</summary>
    /// <exception cref="ObjectDisposedException">The handle's domain was disposed.</exception>
    public object? Invoke(ScriptMethod method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        ThrowIfDisposed();
        return method.Method.Invoke(instance, InvokeFlags, null, args ?? [], null);
    }

    /// <summary>Creates an object of the named script type, running the constructor whose parameter count (and
    /// types) match <paramref name="args"/>; parameterless when none are given. Null when the type is missing.</summary>
    /// <exception cref="MissingMethodException">The type has no matching constructor.</exception>
    public object? Instantiate(string typeFullName, object?[]? args = null)
    {
        ArgumentNullException.ThrowIfNull(typeFullName);
        ThrowIfDisposed();
        var type = FindType(typeFullName);
        return type is null ? null : Create(type, args ?? []);
    }

    /// <summary>Creates an object of a script type of this domain, as <see cref="Instantiate(string, object?[])"/>.</summary>
    /// <exception cref="ArgumentException">The type is not a script type of this domain.</exception>
    public object Instantiate(Type scriptType, object?[]? args = null)
    {
        ArgumentNullException.ThrowIfNull(scriptType);
        ThrowIfDisposed();
        if (!IsScriptType(scriptType))
        {
            throw new ArgumentException($"{scriptType.FullName} is not a script type of {Name}.", nameof(scriptType));
        }

        return Create(scriptType, args ?? []);
    }

    private static object Create(Type type, object?[] args)
    {
        var candidates = type.GetConstructors(Constructors).Where(c => c.GetParameters().Length == args.Length).ToList();
        var constructor = candidates.FirstOrDefault(c => Accepts(c, args)) ?? candidates.FirstOrDefault();
        if (constructor is null)
        {
            if (args.Length == 0 && type.IsValueType)
            {
                return Activator.CreateInstance(type)!;
            }

            throw new MissingMethodException($"{type.FullName} has no constructor taking {args.Length} argument(s).");
        }

        return constructor.Invoke(InvokeFlags, null, args, null);
    }

    private IEnumerable<MethodInfo> FindMethods(Type type, string name, int paramCount)
    {
        var exact = new List<MethodInfo>();
        var loose = new List<MethodInfo>();
        for (var t = type; t is not null && IsScriptType(t); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(DeclaredMethods))
            {
                if (m.IsGenericMethodDefinition || m.GetParameters().Length != paramCount)
                {
                    continue;
                }

                if (m.Name == name)
                {
                    exact.Add(m);
                }
                else if (m.Name.Contains('<') && WithoutTypeArguments(m.Name) == name)
                {
                    loose.Add(m);
                }
            }
        }

        return exact.Count > 0 ? exact : loose;
    }

    private MethodInfo? Choose(string typeFullName, string methodName, object? instance, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(typeFullName);
        ArgumentNullException.ThrowIfNull(methodName);
        ThrowIfDisposed();
        var type = FindType(typeFullName);
        return type is null ? null : Choose(FindMethods(type, methodName, args.Length), instance, args);
    }

    private static MethodInfo? Choose(IEnumerable<MethodInfo> candidates, object? instance, object?[] args)
    {
        MethodInfo? first = null;
        MethodInfo? accepting = null;
        foreach (var m in candidates)
        {
            first ??= m;
            if (!Accepts(m, args))
            {
                continue;
            }

            if (m.IsStatic == (instance is null))
            {
                return m;
            }

            accepting ??= m;
        }

        return accepting ?? first;
    }

    private static bool Accepts(MethodBase method, object?[] args)
    {
        var parameters = method.GetParameters();
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (type.IsByRef)
            {
                type = type.GetElementType()!;
            }

            var ok = args[i] is null
                ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null
                : type.IsInstanceOfType(args[i]);
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private static string WithoutTypeArguments(string name)
    {
        var builder = new System.Text.StringBuilder(name.Length);
        var depth = 0;
        foreach (var c in name)
        {
            if (c == '<')
            {
                depth++;
            }
            else if (c == '>')
            {
                depth--;
            }
            else if (depth == 0)
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private ScriptMethod Handle(MethodInfo method)
    {
        if (!_methods.TryGetValue(method, out var handle))
        {
            handle = new ScriptMethod(method);
            _methods.Add(method, handle);
        }

        return handle;
    }
}
