namespace Orv.Embedding;

/// <summary>The message of the last failed entry call, per thread, as errno is.</summary>
internal static class LastError
{
    [ThreadStatic]
    private static string? t_message;

    public static string Message => t_message ?? string.Empty;

    public static void Set(string message) => t_message = message;
}
