using System.Collections;
using System.Reflection;
using System.Runtime.Loader;
using ProtoBuf;
using ProtoBuf.Meta;

namespace Orv.Scripting;

/// <summary>Clears host serializer caches that hold script types and so pin unloaded contexts.</summary>
internal static class SerializerCaches
{
    private static readonly Lazy<FieldInfo[]> s_protobufTables = new(FindProtobufTables);

    /// <summary>Runs after a domain's contexts were told to unload.</summary>
    public static void Clear()
    {
        ClearJson();
        PurgeProtobuf();
    }

    /// <summary>Whether a cache key belongs to a disposed script domain (a type built from one counts too).</summary>
    public static bool IsOfDisposedDomain(object? key) => key switch
    {
        Type type => IsOfDisposedDomain(type),
        Module module => IsOfDisposedDomain(module.Assembly),
        Assembly assembly => IsOfDisposedDomain(assembly),
        _ => false,
    };

    private static bool IsOfDisposedDomain(Assembly assembly)
        => assembly.IsCollectible && AssemblyLoadContext.GetLoadContext(assembly) is ScriptLoadContext { Domain: null };

    private static bool IsOfDisposedDomain(Type type)
    {
        if (!type.IsCollectible)
        {
            return false;
        }

        if (IsOfDisposedDomain(type.Assembly))
        {
            return true;
        }

        if (type.HasElementType)
        {
            return type.GetElementType() is { } element && IsOfDisposedDomain(element);
        }

        return type.IsGenericType && type.GetGenericArguments().Any(IsOfDisposedDomain);
    }

    private static void ClearJson()
    {
        // System.Text.Json keeps type metadata per options instance; its hot-reload hook drops it. Only when the
        // library is loaded: otherwise it holds nothing.
        var json = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "System.Text.Json");
        var handler = json?.GetType("System.Text.Json.JsonSerializerOptionsUpdateHandler");
        var clear = handler?.GetMethod("ClearCache", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(Type[])]);
        clear?.Invoke(null, [null]);
    }

    private static void PurgeProtobuf()
    {
        // protobuf-net keeps process-wide tables keyed by type and module (stubs, repeated-type knowledge,
        // compatibility levels) even for a private model; entries of disposed domains are removed, others kept.
        foreach (var field in s_protobufTables.Value)
        {
            if (field.GetValue(null) is not IDictionary table)
            {
                continue;
            }

            lock (table)
            {
                var stale = new List<object>();
                foreach (var key in table.Keys)
                {
                    if (IsOfDisposedDomain(key))
                    {
                        stale.Add(key);
                    }
                }

                foreach (var key in stale)
                {
                    table.Remove(key);
                }
            }
        }
    }

    private static FieldInfo[] FindProtobufTables()
    {
        var fields = new List<FieldInfo>();
        foreach (var assembly in new[] { typeof(RuntimeTypeModel).Assembly, typeof(ProtoContractAttribute).Assembly }.Distinct())
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }

            foreach (var type in types)
            {
                if (type is null || type.ContainsGenericParameters)
                {
                    continue;
                }

                fields.AddRange(type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsLiteral && typeof(IDictionary).IsAssignableFrom(f.FieldType)));
            }
        }

        return [.. fields];
    }
}
