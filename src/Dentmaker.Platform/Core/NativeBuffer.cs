using System.Runtime.InteropServices;

namespace Dentmaker.Platform;

/// <summary>
/// A fixed run of plain structs in memory of its own, outside the collected heap, for a buffer of megabytes that
/// is sized once. Its pages cost nothing until they are first written, and making it sets off no collection, as an
/// array that size does (a full one, at start-up). Freed by <see cref="Dispose"/>, or else once it is collected.
/// </summary>
internal sealed unsafe class NativeBuffer<T> : IDisposable where T : unmanaged
{
    private T* _items;

    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _items = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)sizeof(T));
        Length = length;
    }

    /// <summary>The number of items; 0 once freed.</summary>
    public int Length { get; private set; }

    public long Bytes => (long)Length * sizeof(T);

    public ref T this[long index]
    {
        get
        {
            if ((ulong)index >= (ulong)Length) throw new ArgumentOutOfRangeException(nameof(index), index, Length == 0 ? "the buffer is freed or empty" : null);
            return ref _items[index];
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~NativeBuffer() => Free();

    private void Free()
    {
        if (_items == null) return;
        NativeMemory.Free(_items);
        _items = null;
        Length = 0;
    }
}
