using System.Buffers;

namespace Flaglings.Engine.Json;

/// <summary>
/// A growable byte buffer over <see cref="ArrayPool{T}.Shared"/>, for texts written once and handed on (a save
/// written to its file): large texts reuse the pool's arrays instead of a fresh one each time. Dispose returns the
/// array; the written span is not to be used after that.
/// </summary>
public sealed class PooledByteBuffer : IBufferWriter<byte>, IDisposable
{
    private byte[] _array;
    private int _written;

    public PooledByteBuffer(int initialCapacity = 64 * 1024) => _array = ArrayPool<byte>.Shared.Rent(Math.Max(initialCapacity, 256));

    public ReadOnlySpan<byte> WrittenSpan => _array.AsSpan(0, _written);

    public int WrittenCount => _written;

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > _array.Length - _written) throw new InvalidOperationException("Advanced past the end of the buffer.");
        _written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _array.AsMemory(_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _array.AsSpan(_written);
    }

    private void Reserve(int sizeHint)
    {
        var needed = Math.Max(sizeHint, 1);
        if (_array.Length - _written >= needed) return;
        var size = (int)Math.Min(Array.MaxLength, Math.Max((long)_array.Length * 2, (long)_written + needed));
        if (size - _written < needed) throw new OutOfMemoryException("The text is larger than a byte array can hold.");
        var grown = ArrayPool<byte>.Shared.Rent(size);
        _array.AsSpan(0, _written).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(_array);
        _array = grown;
    }

    public void Dispose()
    {
        var array = _array;
        _array = [];
        _written = 0;
        if (array.Length > 0) ArrayPool<byte>.Shared.Return(array);
    }
}
