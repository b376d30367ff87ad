using System.Text;

namespace Orv.Embedding;

/// <summary>Texts that cross the native border: UTF-8 bytes with a length, checked before anything reads them.</summary>
internal static unsafe class NativeText
{
    /// <summary>Longest text taken, in bytes; a longer length is refused without reading the memory.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Decodes <paramref name="length"/> bytes at <paramref name="bytes"/>; a zero length is refused unless
    /// <paramref name="allowEmpty"/>, and then gives the empty text whatever the pointer.</summary>
    public static EmbedResult TryRead(byte* bytes, int length, bool allowEmpty, out string text)
    {
        text = string.Empty;
        if (length < 0 || (length == 0 && !allowEmpty))
        {
            return Fail(EmbedResult.BadArgument, length < 0 ? "negative length" : "empty text");
        }

        if (length > MaxBytes)
        {
            return Fail(EmbedResult.TooLong, $"text of {length} bytes; at most {MaxBytes} are taken");
        }

        if (length == 0)
        {
            return EmbedResult.Ok;
        }

        if (bytes == null)
        {
            return Fail(EmbedResult.BadArgument, "null text pointer with a non-zero length");
        }

        try
        {
            text = Strict.GetString(bytes, length);
        }
        catch (DecoderFallbackException)
        {
            return Fail(EmbedResult.BadText, "not valid UTF-8");
        }

        // The stdio mode refuses these at every depth too: the runtime's readers must never meet one.
        if (Host.JsonText.LoneSurrogateLine(text) > 0)
        {
            text = string.Empty;
            return Fail(EmbedResult.BadText, "a lone UTF-16 surrogate escape");
        }

        return EmbedResult.Ok;
    }

    private static EmbedResult Fail(EmbedResult result, string message)
    {
        LastError.Set(message);
        return result;
    }
}
