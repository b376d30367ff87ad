using System.Reflection;

namespace Orv.Scripting;

/// <summary>Clears host serializer caches that hold script types and so pin unloaded contexts.</summary>
internal static class SerializerCaches
{
    public static void Clear()
    {
        // System.Text.Json keeps type metadata per options instance; its hot-reload hook drops it. Only when the
        // library is loaded: otherwise it holds nothing.
        var json = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "System.Text.Json");
        var handler = json?.GetType("System.Text.Json.JsonSerializerOptionsUpdateHandler");
        var clear = handler?.GetMethod("ClearCache", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(Type[])]);
        clear?.Invoke(null, [null]);
    }
}
