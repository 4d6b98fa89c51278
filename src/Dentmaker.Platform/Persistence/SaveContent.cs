using System.Buffers;
using System.Buffers.Text;
using System.Text.Json;

namespace Dentmaker.Platform;

/// <summary>
/// One version of the save file: its bytes, and where each of its JSON tokens lies, in buffers that are kept and
/// filled again with a later version. Once they have grown to the file's size, nothing here allocates except
/// <see cref="GetString"/>.
/// </summary>
/// <remarks>
/// The tokens come from System.Text.Json's own reader with its default rules (no comments, no trailing commas,
/// at most 64 levels), so a text is accepted exactly when <see cref="JsonDocument.Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/>
/// accepts it, with the same message when it is not. The queries answer as a document's elements do: a name given
/// twice finds its last member, names and strings compare after their escapes are undone, numbers are read by the
/// same parser. The save store counts who holds a content (<see cref="Holders"/>) and fills it again only when
/// nobody does.
/// </remarks>
internal sealed class SaveContent
{
    private struct Token
    {
        public JsonTokenType Type;
        public bool Escaped;
        // Names and strings: from the byte after the opening quote, without the quotes; escapes as written.
        public int Start;
        public int Length;
        // The token after this value and everything inside it.
        public int Next;
    }

    // The reader's limit on nesting: no more containers than this are ever open at once.
    private const int MaxDepth = 64;

    // Names longer than this are unescaped into a rented buffer instead of one on the stack.
    private const int StackName = 256;

    private byte[] _bytes;
    private int _length;
    private Token[] _tokens = new Token[64];
    private int _count;
    private readonly int[] _open = new int[MaxDepth + 1];

    public SaveContent(int capacity) => _bytes = new byte[capacity];

    /// <summary>How many hold this content: the newest content, a write waiting for the writer, a group, a read.</summary>
    internal int Holders;

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    public ReadOnlyMemory<byte> Memory => _bytes.AsMemory(0, _length);

    /// <summary>The buffer the bytes live in, for reading a file straight into it (see <see cref="Grow"/>, <see cref="SetLength"/>).</summary>
    public byte[] Buffer => _bytes;

    public int Capacity => _bytes.Length;

    /// <summary>Replaces the bytes with a copy of <paramref name="bytes"/>; they are indexed on first use.</summary>
    public void SetBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > _bytes.Length) Grow(Math.Max(bytes.Length, _bytes.Length * 2), keep: 0);
        bytes.CopyTo(_bytes);
        _length = bytes.Length;
        _count = 0;
    }

    /// <summary>Makes room for <paramref name="capacity"/> bytes, no more, keeping the first <paramref name="keep"/>.</summary>
    public void Grow(int capacity, int keep)
    {
        if (capacity <= _bytes.Length) return;
        var bigger = new byte[capacity];
        _bytes.AsSpan(0, keep).CopyTo(bigger);
        _bytes = bigger;
    }

    /// <summary>Says how many bytes of <see cref="Buffer"/> were filled; forgets the tokens.</summary>
    public void SetLength(int length)
    {
        _length = length;
        _count = 0;
    }

    public void Clear() => SetLength(0);

    /// <summary>This content with its tokens found, finding them now if they are not yet (bytes this store laid out).</summary>
    public SaveContent Parsed()
    {
        if (_count == 0) Index(0);
        return this;
    }

    /// <summary>
    /// Finds the tokens of the text that starts at <paramref name="start"/> (past a byte order mark).
    /// Throws the reader's <see cref="JsonException"/> when the text is not one JSON value.
    /// </summary>
    public void Index(int start)
    {
        _count = 0;
        var reader = new Utf8JsonReader(_bytes.AsSpan(start, _length - start), isFinalBlock: true, state: default);
        int count = 0, depth = 0;
        while (reader.Read())
        {
            var type = reader.TokenType;
            if (type is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                _tokens[_open[--depth]].Next = count;
                continue;
            }
            if (count == _tokens.Length) Array.Resize(ref _tokens, count * 2);
            int at = start + (int)reader.TokenStartIndex;
            ref var token = ref _tokens[count];
            token.Type = type;
            token.Escaped = reader.ValueIsEscaped;
            token.Start = type is JsonTokenType.PropertyName or JsonTokenType.String ? at + 1 : at;
            token.Length = reader.ValueSpan.Length;
            token.Next = count + 1;
            if (type is JsonTokenType.StartObject or JsonTokenType.StartArray) _open[depth++] = count;
            count++;
        }
        _count = count;
    }

    /// <summary>The root value: token 0.</summary>
    public const int Root = 0;

    public JsonTokenType TypeOf(int token) => _tokens[token].Type;

    /// <summary>The token after <paramref name="token"/>'s whole value: an object's or an array's contents run up to it.</summary>
    public int End(int token) => _tokens[token].Next;

    /// <summary>The first member of an object, as the index of its name; the member's value is the token after it.</summary>
    public static int FirstMember(int obj) => obj + 1;

    /// <summary>The member after the one whose name is at <paramref name="name"/>.</summary>
    public int NextMember(int name) => _tokens[name + 1].Next;

    /// <summary>
    /// The value of the last member of <paramref name="obj"/> named <paramref name="name"/> (UTF-8, no escapes),
    /// as a document's <c>TryGetProperty</c> finds it.
    /// </summary>
    public bool TryGetMember(int obj, ReadOnlySpan<byte> name, out int value)
    {
        value = -1;
        for (int p = FirstMember(obj), end = End(obj); p < end; p = NextMember(p))
            if (TextEquals(p, name)) value = p + 1;
        return value >= 0;
    }

    /// <summary>Whether a name or a string, its escapes undone, is exactly <paramref name="text"/> (UTF-8).</summary>
    public bool TextEquals(int token, ReadOnlySpan<byte> text)
    {
        ref readonly var t = ref _tokens[token];
        if (!t.Escaped) return _bytes.AsSpan(t.Start, t.Length).SequenceEqual(text);
        var reader = Quoted(t);
        return reader.ValueTextEquals(text);
    }

    /// <summary>Whether two names are the same name, however each is escaped.</summary>
    public bool SameName(int a, int b)
    {
        ref readonly var ta = ref _tokens[a];
        ref readonly var tb = ref _tokens[b];
        if (!ta.Escaped && !tb.Escaped) return _bytes.AsSpan(ta.Start, ta.Length).SequenceEqual(_bytes.AsSpan(tb.Start, tb.Length));
        if (!ta.Escaped) return TextEquals(b, _bytes.AsSpan(ta.Start, ta.Length));
        // Undoing escapes never makes a name longer.
        byte[]? rented = null;
        Span<byte> name = ta.Length <= StackName ? stackalloc byte[StackName] : (rented = ArrayPool<byte>.Shared.Rent(ta.Length));
        try
        {
            var reader = Quoted(ta);
            int written = reader.CopyString(name);
            return TextEquals(b, name[..written]);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>A hash of a name with its escapes undone: two names <see cref="SameName"/> calls the same hash alike.</summary>
    public int NameHash(int token)
    {
        ref readonly var t = ref _tokens[token];
        if (!t.Escaped) return Hash(_bytes.AsSpan(t.Start, t.Length));
        // Undoing escapes never makes a name longer.
        byte[]? rented = null;
        Span<byte> name = t.Length <= StackName ? stackalloc byte[StackName] : (rented = ArrayPool<byte>.Shared.Rent(t.Length));
        try
        {
            var reader = Quoted(t);
            return Hash(name[..reader.CopyString(name)]);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static int Hash(ReadOnlySpan<byte> bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }

    /// <summary>A name as written in the file, escapes kept, without its quotes.</summary>
    public ReadOnlySpan<byte> RawName(int token) => _bytes.AsSpan(_tokens[token].Start, _tokens[token].Length);

    /// <summary>A number, a literal or a string as written in the file; a string with its quotes.</summary>
    public ReadOnlySpan<byte> RawValue(int token)
    {
        ref readonly var t = ref _tokens[token];
        return t.Type == JsonTokenType.String ? _bytes.AsSpan(t.Start - 1, t.Length + 2) : _bytes.AsSpan(t.Start, t.Length);
    }

    public bool TryGetInt32(int token, out int value)
    {
        var raw = RawValue(token);
        if (Utf8Parser.TryParse(raw, out value, out int consumed) && consumed == raw.Length) return true;
        value = 0;
        return false;
    }

    public bool TryGetSingle(int token, out float value)
    {
        var raw = RawValue(token);
        if (Utf8Parser.TryParse(raw, out value, out int consumed) && consumed == raw.Length) return true;
        value = 0;
        return false;
    }

    /// <summary>A string's text, escapes undone.</summary>
    public string GetString(int token)
    {
        var reader = Quoted(_tokens[token]);
        return reader.GetString()!;
    }

    // A reader standing on a name or a string alone, quotes included, to undo its escapes.
    private Utf8JsonReader Quoted(in Token t)
    {
        var reader = new Utf8JsonReader(_bytes.AsSpan(t.Start - 1, t.Length + 2));
        reader.Read();
        return reader;
    }
}
