using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Dentmaker.Platform;

/// <summary>
/// Writes the save file's exact byte layout: one JSON object, a tab per nesting level, " : " after every member name,
/// each member on its own line, "\n" line ends, a final "\n" after the closing brace, UTF-8 without a byte order mark.
/// System.Text.Json's writer cannot produce this layout, so the text is built by hand.
/// </summary>
internal static class SaveFileLayout
{
    public const string IntType = "int";
    public const string BoolType = "bool";
    public const string FloatType = "float";
    public const string ItemType = "item";

    // Strict: lone surrogates never reach this encoder (AppendString replaces them), so it cannot throw on our text.
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A member to write: either a fresh typed entry or a value carried over from the previous file.</summary>
    public readonly struct Member
    {
        private readonly string? _name;
        private readonly string? _type;
        private readonly string? _valueText;
        private readonly JsonProperty _carried;

        private Member(string? name, string? type, string? valueText, JsonProperty carried)
        {
            _name = name;
            _type = type;
            _valueText = valueText;
            _carried = carried;
        }

        /// <param name="valueText">The value as JSON text, already formatted.</param>
        public static Member Typed(string name, string type, string valueText) => new(name, type, valueText, default);

        /// <summary>A member of the previous file, written back with its name and value as they were.</summary>
        public static Member Carried(JsonProperty property) => new(null, null, null, property);

        internal void Append(StringBuilder sb, int depth)
        {
            if (_type is null)
            {
                AppendProperty(sb, _carried, depth);
                return;
            }
            AppendString(sb, _name!).Append(" : {\n");
            Indent(sb, depth + 1).Append("\"__type\" : ");
            AppendString(sb, _type);
            sb.Append(",\n");
            Indent(sb, depth + 1).Append("\"value\" : ").Append(_valueText).Append('\n');
            Indent(sb, depth).Append('}');
        }
    }

    public static byte[] Write(IReadOnlyList<Member> members)
    {
        var sb = new StringBuilder(256);
        if (members.Count == 0)
        {
            sb.Append("{\n}\n");
        }
        else
        {
            sb.Append("{\n");
            for (int i = 0; i < members.Count; i++)
            {
                Indent(sb, 1);
                members[i].Append(sb, 1);
                sb.Append(i + 1 < members.Count ? ",\n" : "\n");
            }
            sb.Append("}\n");
        }
        return Utf8NoBom.GetBytes(sb.ToString());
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

    public static string FormatString(string value) => AppendString(new StringBuilder(value.Length + 2), value).ToString();

    private static StringBuilder Indent(StringBuilder sb, int depth) => sb.Append('\t', depth);

    private static StringBuilder AppendString(StringBuilder sb, string value)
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

    private static void AppendProperty(StringBuilder sb, JsonProperty property, int depth)
    {
        // The raw name keeps its original escapes; the file was checked to be valid UTF-8 before parsing.
        sb.Append('"').Append(Encoding.UTF8.GetString(JsonMarshal.GetRawUtf8PropertyName(property))).Append("\" : ");
        AppendElement(sb, property.Value, depth);
    }

    /// <summary>
    /// Re-emits a value read from the previous file in our layout. Numbers, strings and literals keep their exact
    /// text, as do names,
    /// so a value written by this layout comes out byte for byte as it went in.
    /// </summary>
    private static void AppendElement(StringBuilder sb, JsonElement element, int depth)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                bool any = false;
                foreach (var property in element.EnumerateObject())
                {
                    sb.Append(any ? ",\n" : "{\n");
                    any = true;
                    Indent(sb, depth + 1);
                    AppendProperty(sb, property, depth + 1);
                }
                if (any) Indent(sb.Append('\n'), depth).Append('}');
                else sb.Append("{}");
                break;
            }
            case JsonValueKind.Array:
            {
                bool any = false;
                foreach (var item in element.EnumerateArray())
                {
                    sb.Append(any ? ",\n" : "[\n");
                    any = true;
                    Indent(sb, depth + 1);
                    AppendElement(sb, item, depth + 1);
                }
                if (any) Indent(sb.Append('\n'), depth).Append(']');
                else sb.Append("[]");
                break;
            }
            default:
                sb.Append(element.GetRawText());
                break;
        }
    }
}
