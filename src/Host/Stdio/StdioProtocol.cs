using System.Text.Json;

namespace Orv.Host.Stdio;

/// <summary>The line protocol of <c>orv-host stdio</c>: one JSON object per line each way.</summary>
internal static class StdioProtocol
{
    /// <summary>The output line for one call of the runtime into the host.</summary>
    public static string Format(OutboundCall call) => JsonText.Object(w => WriteMembers(w, call));

    /// <summary>The same line as UTF-8 into <paramref name="writer"/>, for a host that takes the bytes.</summary>
    public static void Write(Utf8JsonWriter writer, OutboundCall call)
    {
        writer.WriteStartObject();
        WriteMembers(writer, call);
        writer.WriteEndObject();
        writer.Flush();
    }

    private static void WriteMembers(Utf8JsonWriter w, OutboundCall call)
    {
        w.WriteString("call", call.Call);
        w.WriteNumber("ctxId", call.CtxId);
        if (call.Call == HostCall.GameCommand)
        {
            w.WriteString("cmd", call.Cmd ?? string.Empty);
            w.WriteString("param", call.Param ?? string.Empty);
        }

        w.WriteString("state", call.State);
        w.WriteString("dataJson", call.DataJson);
    }

    /// <summary>Reads one input line: <c>{"call":"OnAppCustomCommandEvent"|"OnGameCustomCommandCallback","json":"..."}</c>.
    /// On a bad line returns false and a one-line reason.</summary>
    public static bool TryParseInbound(string line, out string call, out string json, out string? error)
    {
        call = string.Empty;
        json = string.Empty;
        error = null;

        // Checked at every depth, so neither this reader nor the runtime reading the record meets one.
        if (JsonText.LoneSurrogateLine(line) > 0)
        {
            error = "a lone UTF-16 surrogate escape";
            return false;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException)
        {
            error = "not valid JSON";
            return false;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }

            if (!root.TryGetProperty("call", out var c) || c.ValueKind != JsonValueKind.String)
            {
                error = "no \"call\" text";
                return false;
            }

            call = c.GetString()!;
            if (call is not (HostCall.AppCommand or HostCall.GameAnswer))
            {
                error = $"unknown call '{call}' (expected {HostCall.AppCommand} or {HostCall.GameAnswer})";
                return false;
            }

            if (!root.TryGetProperty("json", out var j))
            {
                error = "no \"json\" member";
                return false;
            }

            // The record's text belongs in a string; an object is taken as its own text, which is what was meant.
            switch (j.ValueKind)
            {
                case JsonValueKind.String:
                    json = j.GetString()!;
                    return true;
                case JsonValueKind.Object:
                    json = JsonText.Compact(j);
                    return true;
                default:
                    error = "\"json\" must be a string holding the record's JSON text";
                    return false;
            }
        }
    }
}
