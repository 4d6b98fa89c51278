using System.Text.Json;
using System.Text.Unicode;

namespace Dentmaker.Platform;

/// <summary>Checks the JSON reader leaves to the caller: text that is not UTF-8, and escapes no string can be made of.</summary>
public static class JsonText
{
    /// <summary>Why these bytes cannot be JSON text we read, or null. A UTF-8 byte order mark an editor added is allowed.</summary>
    public static string? EncodingProblem(ReadOnlySpan<byte> bytes)
    {
        var text = WithoutMark(bytes);
        if (text.IsEmpty) return "empty";
        // The JSON reader does not check every string for valid UTF-8.
        return Utf8.IsValid(text) ? null : "not valid UTF-8";
    }

    public static ReadOnlySpan<byte> WithoutMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>
    /// Whether every name and string of a document that parses can be read as text. An escaped half of a
    /// surrogate pair ("\ud800") parses, but no string can be made of it. Rare enough to be checked on a
    /// document of its own, only when the bytes hold such an escape at all.
    /// </summary>
    public static bool AllTextReadable(ReadOnlyMemory<byte> json, JsonDocumentOptions options = default)
    {
        if (!MayHoldEscapedSurrogate(json.Span)) return true;
        using var document = JsonDocument.Parse(json, options);
        return AllTextReadable(document.RootElement);
    }

    private static bool MayHoldEscapedSurrogate(ReadOnlySpan<byte> text)
    {
        int start = 0;
        while (true)
        {
            int at = text[start..].IndexOf("\\u"u8);
            if (at < 0) return false;
            int i = start + at;
            if (i + 3 < text.Length && (text[i + 2] | 0x20) == 'd' && IsHexFrom8(text[i + 3])) return true;
            start = i + 2;
        }
    }

    private static bool IsHexFrom8(byte b) => b is (byte)'8' or (byte)'9' || (b | 0x20) is >= 'a' and <= 'f';

    private static bool AllTextReadable(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        if (!AllTextReadable(property.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!AllTextReadable(item)) return false;
                    return true;
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
