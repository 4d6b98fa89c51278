/*
 * Checks a fixed-length buffer from creation through writes and bounds checks to its release.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Core;

public sealed class NativeBufferTests
{
    [Fact]
    public void A_native_buffer_starts_zeroed_keeps_what_is_written_refuses_any_index_outside_it_and_is_empty_once_freed()
    {
        var buffer = new NativeBuffer<(long, Vector3)>(3);
        // A long and a Vector3 take 8 + 12 = 20 bytes, padded to 24 so that the long stays
        // aligned.
        Assert.Equal(3 * 24, buffer.Bytes);
        Assert.Equal((0L, Vector3.Zero), buffer[2]);
        buffer[1] = (7L, Vector3.One);
        // The indexer returns a reference, so this changes the stored element in place.
        buffer[2L].Item1 = 9;
        Assert.Equal((7L, Vector3.One), buffer[1]);
        Assert.Equal(9L, buffer[2].Item1);
        foreach (var outside in new long[] { -1, 3, long.MaxValue }) Assert.Throws<ArgumentOutOfRangeException>(() => buffer[outside]);

        buffer.Dispose();
        buffer.Dispose();
        Assert.Equal(0, buffer.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer[0]);
    }
}
