using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Dentmaker.Platform;

/// <summary>
/// Writes the save file's exact byte layout: one JSON object, a tab per nesting level, " : " after every member name,
/// each member on its own line, "\n" line ends, a final "\n" after the closing brace, UTF-8 without a byte order mark.
/// System.Text.Json's writer cannot produce this layout, so the bytes are laid out by hand, into a buffer the writer
/// keeps between saves so that laying out a save allocates nothing once the buffer has grown to the file's size.
/// </summary>
internal sealed class SaveFileLayout
{
    public static ReadOnlySpan<byte> IntType => "int"u8;
    public static ReadOnlySpan<byte> BoolType => "bool"u8;
    public static ReadOnlySpan<byte> FloatType => "float"u8;
    public static ReadOnlySpan<byte> ItemType => "item"u8;

    /// <summary>Room for any number this layout writes: an int, or a float in its shortest round-trip form.</summary>
    public const int MaxNumberBytes = 32;

    // Strict: lone surrogates never reach this encoder (Escape replaces them), so it cannot throw on our text.
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _buffer = new byte[4096];
    private int _length;
    private readonly List<int> _members = new();
    private int[] _last = new int[64];
    private int[] _seen = new int[128];
    private byte[] _key = new byte[64];

    /// <summary>The bytes laid out by the last <see cref="Compose"/>; valid until the next one.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>
    /// Lays out a file whose first member is <paramref name="key"/> with a typed value, followed by every other
    /// member of <paramref name="previous"/> in its place. A name given twice there keeps the place of its first
    /// occurrence and the value of its last.
    /// </summary>
    /// <param name="type">The type's name, plain ASCII.</param>
    /// <param name="value">The value as JSON text in UTF-8, already formatted.</param>
    public void Compose(SaveContent? previous, string key, ReadOnlySpan<byte> type, ReadOnlySpan<byte> value)
    {
        _length = 0;
        Append("{\n\t"u8);
        AppendString(key);
        Append(" : {\n\t\t\"__type\" : \""u8);
        Append(type);
        Append("\",\n\t\t\"value\" : "u8);
        Append(value);
        Append("\n\t}"u8);

        if (previous != null)
        {
            // A key with no UTF-8 form (half of a surrogate pair) is the name of no member.
            var name = KeyBytes(key, out bool comparable);
            _members.Clear();
            for (int p = SaveContent.FirstMember(SaveContent.Root), end = previous.End(SaveContent.Root); p < end; p = previous.NextMember(p))
                if (!comparable || !previous.TextEquals(p, name)) _members.Add(p);
            FindLastOfEachName(previous);
            for (int i = 0; i < _members.Count; i++)
            {
                // A name's first member holds the place of its last one; the members after it are left out.
                if (_last[i] < 0) continue;
                Append(",\n\t"u8);
                AppendProperty(previous, _members[_last[i]], 1);
            }
            _members.Clear();
        }
        Append("\n}\n"u8);
    }

    private ReadOnlySpan<byte> KeyBytes(string key, out bool comparable)
    {
        int most = Encoding.UTF8.GetMaxByteCount(key.Length);
        if (_key.Length < most) _key = new byte[most];
        comparable = Utf8.FromUtf16(key, _key, out _, out int written, replaceInvalidSequences: false) == System.Buffers.OperationStatus.Done;
        return _key.AsSpan(0, written);
    }

    /// <summary>
    /// Fills <see cref="_last"/>: for the first member of each name the index of its last member, -1 for every later
    /// one. One pass over the members through a table of the names seen, so a save costs what its size does; the
    /// table is kept between saves, so this allocates nothing once it has grown to the file's size.
    /// </summary>
    private void FindLastOfEachName(SaveContent previous)
    {
        int count = _members.Count;
        if (_last.Length < count) _last = new int[Math.Max(count, _last.Length * 2)];
        int size = 16;
        while (size < count * 2) size *= 2;
        if (_seen.Length < size) _seen = new int[size];
        var seen = _seen.AsSpan(0, size);
        // Slots hold the index of a name's first member, plus one; zero is a free slot.
        seen.Clear();
        int mask = size - 1;
        for (int i = 0; i < count; i++)
        {
            int slot = previous.NameHash(_members[i]) & mask;
            while (true)
            {
                int first = seen[slot] - 1;
                if (first < 0)
                {
                    seen[slot] = i + 1;
                    _last[i] = i;
                    break;
                }
                if (previous.SameName(_members[first], _members[i]))
                {
                    _last[first] = i;
                    _last[i] = -1;
                    break;
                }
                slot = (slot + 1) & mask;
            }
        }
    }

    public static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary><see cref="FormatInt"/> as UTF-8, into <paramref name="text"/> (at least <see cref="MaxNumberBytes"/>).</summary>
    public static int FormatInt(int value, Span<byte> text)
    {
        if (!value.TryFormat(text, out int written, default, CultureInfo.InvariantCulture)) throw new ArgumentException("No room for the number.", nameof(text));
        return written;
    }

    public static ReadOnlySpan<byte> FormatBoolText(bool value) => value ? "true"u8 : "false"u8;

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

    /// <summary><see cref="FormatFloat(float)"/> as UTF-8, into <paramref name="text"/> (at least <see cref="MaxNumberBytes"/>).</summary>
    public static int FormatFloat(float value, Span<byte> text)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "JSON has no text for NaN or infinity.");
        if (!value.TryFormat(text, out int written, "R", CultureInfo.InvariantCulture)) throw new ArgumentException("No room for the number.", nameof(text));
        return written;
    }

    /// <summary>A JSON string literal, quotes included.</summary>
    public static string FormatString(string value) => Escape(new StringBuilder(value.Length + 2), value).ToString();

    /// <summary><see cref="FormatString"/> as UTF-8.</summary>
    public static byte[] FormatStringText(string value) => Utf8NoBom.GetBytes(FormatString(value));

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

    private void AppendProperty(SaveContent content, int name, int depth)
    {
        // The raw name keeps its original escapes; the file was checked to be valid UTF-8 before parsing.
        Append((byte)'"');
        Append(content.RawName(name));
        Append("\" : "u8);
        AppendElement(content, name + 1, depth);
    }

    /// <summary>
    /// Re-emits a value read from the previous file in our layout. Numbers, strings and literals keep their exact
    /// text, as do names, so a value written by this layout comes out byte for byte as it went in.
    /// </summary>
    private void AppendElement(SaveContent content, int element, int depth)
    {
        switch (content.TypeOf(element))
        {
            case JsonTokenType.StartObject:
            {
                bool any = false;
                for (int p = SaveContent.FirstMember(element), end = content.End(element); p < end; p = content.NextMember(p))
                {
                    Append(any ? ",\n"u8 : "{\n"u8);
                    any = true;
                    Tabs(depth + 1);
                    AppendProperty(content, p, depth + 1);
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
            case JsonTokenType.StartArray:
            {
                bool any = false;
                for (int item = element + 1, end = content.End(element); item < end; item = content.End(item))
                {
                    Append(any ? ",\n"u8 : "[\n"u8);
                    any = true;
                    Tabs(depth + 1);
                    AppendElement(content, item, depth + 1);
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
                Append(content.RawValue(element));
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
