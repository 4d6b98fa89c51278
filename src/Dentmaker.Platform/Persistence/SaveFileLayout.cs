using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Dentmaker.Platform;

/// <summary>
/// Writes the save file's exact byte layout: one JSON object, a tab per nesting level, " : " after every member name,
/// each member on its own line, "\n" line ends, a final "\n" after the closing brace, UTF-8 without a byte order mark.
/// System.Text.Json's writer cannot produce this layout, so the bytes are laid out by hand, into a buffer the writer
/// keeps between saves so that a save allocates little beyond the file it produces.
/// </summary>
internal sealed class SaveFileLayout
{
    public const string IntType = "int";
    public const string BoolType = "bool";
    public const string FloatType = "float";
    public const string ItemType = "item";

    // Strict: lone surrogates never reach this encoder (Escape replaces them), so it cannot throw on our text.
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _buffer = new byte[4096];
    private int _length;
    private readonly List<JsonProperty> _members = new();

    /// <summary>The bytes laid out by the last <see cref="Compose"/>; valid until the next one.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>
    /// Lays out a file whose first member is <paramref name="key"/> with a typed value, followed by every other
    /// member of <paramref name="previous"/> in its place. A name given twice there keeps the place of its first
    /// occurrence and the value of its last.
    /// </summary>
    /// <param name="valueText">The value as JSON text, already formatted.</param>
    public void Compose(JsonElement? previous, string key, string type, string valueText)
    {
        _length = 0;
        Append("{\n\t"u8);
        AppendString(key);
        Append(" : {\n\t\t\"__type\" : "u8);
        AppendString(type);
        Append(",\n\t\t\"value\" : "u8);
        AppendText(valueText);
        Append("\n\t}"u8);

        if (previous is JsonElement root)
        {
            _members.Clear();
            foreach (var property in root.EnumerateObject())
                if (!property.NameEquals(key)) _members.Add(property);
            for (int i = 0; i < _members.Count; i++)
            {
                if (SameNameBefore(i)) continue;
                var last = i;
                for (int j = i + 1; j < _members.Count; j++)
                    if (SameName(_members[i], _members[j])) last = j;
                Append(",\n\t"u8);
                AppendProperty(_members[last], 1);
            }
            _members.Clear();
        }
        Append("\n}\n"u8);
    }

    private bool SameNameBefore(int i)
    {
        for (int j = 0; j < i; j++)
            if (SameName(_members[j], _members[i])) return true;
        return false;
    }

    private static bool SameName(JsonProperty a, JsonProperty b)
    {
        var rawA = JsonMarshal.GetRawUtf8PropertyName(a);
        var rawB = JsonMarshal.GetRawUtf8PropertyName(b);
        // Without escapes the raw names are the names; with one, the same name may be spelled two ways.
        if (rawA.IndexOf((byte)'\\') < 0 && rawB.IndexOf((byte)'\\') < 0) return rawA.SequenceEqual(rawB);
        return a.Name == b.Name;
    }

    public static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string FormatBool(bool value) => value ? "true" : "false";

    /// <summary>
    /// Shortest text that reads back to the same 32-bit number, with "." whatever the device language:
    /// 0.35, 0, -0, 1E-05, 3.4028235E+38. Every such form is a valid JSON number. Only finite values are allowed.
    /// </summary>
    public static string FormatFloat(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "JSON has no text for NaN or infinity.");
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>A JSON string literal, quotes included.</summary>
    public static string FormatString(string value) => Escape(new StringBuilder(value.Length + 2), value).ToString();

    private static StringBuilder Escape(StringBuilder sb, string value)
    {
        sb.Append('"');
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                    {
                        sb.Append(c).Append(value[++i]);
                    }
                    else if (char.IsSurrogate(c))
                    {
                        // A lone half of a pair has no UTF-8 form; the file must stay valid UTF-8.
                        sb.Append('\uFFFD');
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        return sb.Append('"');
    }

    private static bool NeedsEscape(string value)
    {
        foreach (char c in value)
            if (c < ' ' || c == '"' || c == '\\' || c > '\u007e') return true;
        return false;
    }

    /// <summary>A name or a type as a JSON string; plain ASCII, the usual case, goes straight in.</summary>
    private void AppendString(string value)
    {
        if (NeedsEscape(value))
        {
            AppendText(FormatString(value));
            return;
        }
        Append((byte)'"');
        AppendText(value);
        Append((byte)'"');
    }

    private void AppendText(string text)
    {
        Reserve(Utf8NoBom.GetMaxByteCount(text.Length));
        _length += Utf8NoBom.GetBytes(text, _buffer.AsSpan(_length));
    }

    private void AppendProperty(JsonProperty property, int depth)
    {
        // The raw name keeps its original escapes; the file was checked to be valid UTF-8 before parsing.
        Append((byte)'"');
        Append(JsonMarshal.GetRawUtf8PropertyName(property));
        Append("\" : "u8);
        AppendElement(property.Value, depth);
    }

    /// <summary>
    /// Re-emits a value read from the previous file in our layout. Numbers, strings and literals keep their exact
    /// text, as do names, so a value written by this layout comes out byte for byte as it went in.
    /// </summary>
    private void AppendElement(JsonElement element, int depth)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                bool any = false;
                foreach (var property in element.EnumerateObject())
                {
                    Append(any ? ",\n"u8 : "{\n"u8);
                    any = true;
                    Tabs(depth + 1);
                    AppendProperty(property, depth + 1);
                }
                if (any)
                {
                    Append((byte)'\n');
                    Tabs(depth);
                    Append((byte)'}');
                }
                else
                {
                    Append("{}"u8);
                }
                break;
            }
            case JsonValueKind.Array:
            {
                bool any = false;
                foreach (var item in element.EnumerateArray())
                {
                    Append(any ? ",\n"u8 : "[\n"u8);
                    any = true;
                    Tabs(depth + 1);
                    AppendElement(item, depth + 1);
                }
                if (any)
                {
                    Append((byte)'\n');
                    Tabs(depth);
                    Append((byte)']');
                }
                else
                {
                    Append("[]"u8);
                }
                break;
            }
            default:
                Append(JsonMarshal.GetRawUtf8Value(element));
                break;
        }
    }

    private void Tabs(int depth)
    {
        Reserve(depth);
        _buffer.AsSpan(_length, depth).Fill((byte)'\t');
        _length += depth;
    }

    private void Append(byte b)
    {
        Reserve(1);
        _buffer[_length++] = b;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    private void Reserve(int more)
    {
        if (_length + more <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}
