using System.Reflection;

namespace Orv.Engine;

/// <summary>An instance of a host class constructed by name, whose methods are called by name: the way a game
/// reaches native code in the host app.</summary>
public sealed class HostBridgeObject
{
    private readonly Type _type;

    /// <summary>Constructs the class <paramref name="className"/> (a full type name, or an assembly-qualified one)
    /// through its public no-argument constructor. Throws <see cref="InvalidOperationException"/> naming the class
    /// when it cannot be found or constructed; an exception from the constructor itself arrives unchanged.</summary>
    public HostBridgeObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        _type = FindType(className)
            ?? throw new InvalidOperationException($"Host bridge class '{className}' was not found in any loaded assembly.");
        if (_type.IsAbstract || _type.IsInterface || _type.ContainsGenericParameters)
            throw new InvalidOperationException($"Host bridge class '{className}' cannot be constructed (abstract or generic).");
        var constructor = _type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (constructor is null && !_type.IsValueType)
            throw new InvalidOperationException($"Host bridge class '{className}' has no public constructor without arguments.");
        Target = constructor is null
            ? Activator.CreateInstance(_type)!
            : constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, [], null);
    }

    /// <summary>The class name this object was constructed from.</summary>
    public string ClassName { get; }

    /// <summary>The constructed host object.</summary>
    public object Target { get; }

    /// <summary>Reads a runtime configuration value of the app (set in its project file with
    /// <c>&lt;RuntimeHostConfigurationOption Include="name" Value="..."/&gt;</c>); null when absent.</summary>
    public static string? ReadSetting(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return AppContext.GetData(name) switch
        {
            null => null,
            string s => s,
            var other => other.ToString(),
        };
    }

    /// <summary>Calls the public instance method <paramref name="methodName"/> whose parameters accept
    /// <paramref name="args"/> and returns its result (null for void). Integer arguments convert to any integer or
    /// floating parameter that holds the value. A null argument array means no arguments. Throws
    /// <see cref="MissingMethodException"/> when no method fits; exceptions from the method arrive unchanged.</summary>
    public object? Call(string methodName, params object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= [];
        var (method, converted) = Resolve(methodName, args);
        return method.Invoke(Target, BindingFlags.DoNotWrapExceptions, null, converted, null);
    }

    /// <summary>Like <see cref="Call(string, object?[])"/>, returning the result as <typeparamref name="T"/>.</summary>
    public T? Call<T>(string methodName, params object?[]? args)
    {
        var result = Call(methodName, args);
        return result is null ? default : (T)result;
    }

    /// <inheritdoc />
    public override string ToString() => "HostBridgeObject(" + ClassName + ")";

    private static Type? FindType(string className)
    {
        try
        {
            if (Type.GetType(className, throwOnError: false) is { } direct)
                return direct;
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException)
        {
            // A malformed or unloadable assembly-qualified name: fall through to the search and report not found.
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            try
            {
                if (assembly.GetType(className, throwOnError: false) is { } found)
                    return found;
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException)
            {
                // Skip assemblies that cannot answer.
            }
        }
        return null;
    }

    private (MethodInfo Method, object?[] Args) Resolve(string methodName, object?[] args)
    {
        MethodInfo? best = null;
        object?[]? bestArgs = null;
        var bestCost = int.MaxValue;
        var sameName = 0;
        foreach (var method in _type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!string.Equals(method.Name, methodName, StringComparison.Ordinal) || method.ContainsGenericParameters)
                continue;
            sameName++;
            var parameters = method.GetParameters();
            if (parameters.Length != args.Length)
                continue;
            var converted = new object?[args.Length];
            var cost = 0;
            var fits = true;
            for (var i = 0; i < args.Length && fits; i++)
            {
                fits = TryConvert(args[i], parameters[i].ParameterType, out converted[i], out var argCost);
                cost += argCost;
            }
            if (fits && cost < bestCost)
            {
                best = method;
                bestArgs = converted;
                bestCost = cost;
            }
        }

        if (best is null)
        {
            var types = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
            var reason = sameName == 0
                ? $"has no public method '{methodName}'"
                : $"has no public method '{methodName}' with {args.Length} parameter(s) accepting ({types})";
            throw new MissingMethodException($"Host bridge class '{ClassName}' {reason}; called with {args.Length} argument(s).");
        }
        return (best, bestArgs!);
    }

    private static bool TryConvert(object? arg, Type parameterType, out object? value, out int cost)
    {
        value = arg;
        cost = 0;
        if (parameterType.IsByRef || parameterType.IsPointer)
            return false;
        if (arg is null)
            return !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null;
        if (parameterType.IsInstanceOfType(arg))
        {
            cost = parameterType == arg.GetType() ? 0 : 1;
            return true;
        }

        var target = Nullable.GetUnderlyingType(parameterType) ?? parameterType;
        if (!IsNumeric(arg.GetType()) || !IsNumeric(target) || target.IsEnum)
            return false;
        try
        {
            // Checked conversion: a value that does not fit rules the overload out rather than wrapping.
            value = Convert.ChangeType(arg, target, System.Globalization.CultureInfo.InvariantCulture);
            if (IsInteger(target) && !IsInteger(arg.GetType()) && Convert.ToDouble(arg, System.Globalization.CultureInfo.InvariantCulture) != Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture))
                return false;
            cost = 2;
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool IsInteger(Type t) =>
        t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int)
        || t == typeof(uint) || t == typeof(long) || t == typeof(ulong);

    private static bool IsNumeric(Type t) =>
        IsInteger(t) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);
}
