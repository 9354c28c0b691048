using System.Collections;
using Velmora.Engine.Core;

/// <summary>
/// A growable list whose arrays are recycled through pools shared by every list of the same item type, so that
/// lists made and dropped often do not allocate. The pools belong to the current runtime; a list used on a thread
/// without one allocates plainly.
/// </summary>
public sealed class BetterList<T> : IEnumerable<T>
{
    public delegate int CompareFunc(T left, T right);

    /// <summary>Free arrays of exactly one length.</summary>
    internal sealed class BufferPoolNode(int length)
    {
        public readonly int bufferLength = length;
        public readonly LinkedList<T[]?> bufferPool = new();
    }

    internal sealed class Pools
    {
        /// <summary>Ascending by length.</summary>
        public readonly List<BufferPoolNode> bufferMap = new();

        /// <summary>Spare links for the pools' lists.</summary>
        public readonly Stack<LinkedListNode<T[]?>> invalidNode = new();
    }

    const int MinCapacity = 32;

    /// <summary>The storage; null until the first insertion. Its length is the capacity.</summary>
    internal T[]? buffer;

    /// <summary>The number of items in use: the first <c>size</c> slots of the buffer.</summary>
    public int size { get; private set; }

    internal static Pools? CurrentPools => Runtime.Current?.Singletons.GetOrCreate(() => new Pools());

    /// <summary>Reads or writes a slot directly; only the array's bounds are checked.</summary>
    public T this[int i]
    {
        get => (buffer ?? [])[i];
        set => (buffer ?? [])[i] = value;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < size; i++) yield return buffer![i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ------------------------------------------------------------ growth and recycling

    void AllocateMore(int needed)
    {
        int capacity = Math.Max((buffer?.Length ?? 0) * 2, MinCapacity);
        if (capacity < needed) capacity = 64 * (Math.Max(MinCapacity, needed) / 32);

        var pools = CurrentPools;
        if (pools is not null)
        {
            var pool = FindPool(pools, capacity, exact: false);
            var first = pool.bufferPool.First;
            if (first is not null)
            {
                var reused = first.Value!;
                pool.bufferPool.RemoveFirst();
                first.Value = null;
                pools.invalidNode.Push(first);
                if (buffer is not null) Array.Copy(buffer, reused, size);
                buffer = reused;
                return;
            }
        }

        var fresh = new T[capacity];
        if (buffer is not null) Array.Copy(buffer, fresh, size);
        Recycle(buffer);
        buffer = fresh;
    }

    /// <summary>The first pool of at least (or, when exact, of exactly) the length, made when missing.</summary>
    static BufferPoolNode FindPool(Pools pools, int length, bool exact)
    {
        var map = pools.bufferMap;
        int at = 0;
        for (; at < map.Count; at++)
        {
            if (map[at].bufferLength == length || (!exact && map[at].bufferLength > length)) return map[at];
            if (map[at].bufferLength > length) break;
        }
        var made = new BufferPoolNode(length);
        map.Insert(at, made);
        return made;
    }

    static void Recycle(T[]? array)
    {
        if (array is null) return;
        var pools = CurrentPools;
        if (pools is null) return;
        var pool = FindPool(pools, array.Length, exact: true);
        if (pools.invalidNode.TryPop(out var link))
        {
            link.Value = array;
            pool.bufferPool.AddLast(link);
        }
        else
        {
            pool.bufferPool.AddLast(array);
        }
    }

    // ------------------------------------------------------------ insertion

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length) AllocateMore(size + 1);
        buffer![size++] = item;
    }

    public void Insert(int index, T item)
    {
        if (buffer is null || size == buffer.Length) AllocateMore(size + 1);
        if (index >= 0 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            size++;
        }
        else
        {
            Add(item);
        }
    }

    public void AddRange(T[]? array, int count) => InsertRange(size, 0, array, count);

    /// <summary>Appends the other list's items; the buffer is resized to fit exactly, outside the pools.</summary>
    public void AddRange(BetterList<T>? other)
    {
        if (other is null || other.size == 0) return;
        int total = size + other.size;
        if (buffer is null || buffer.Length < total) Array.Resize(ref buffer, total);
        Array.Copy(other.buffer!, 0, buffer, size, other.size);
        size = total;
    }

    public void InsertRange(int index, T[]? array, int count) => InsertRange(index, 0, array, count);

    /// <summary>
    /// Inserts up to <paramref name="count"/> items of <paramref name="array"/> from <paramref name="start"/> at
    /// <paramref name="index"/>; as many as the array holds from there.
    /// </summary>
    public void InsertRange(int index, int start, T[]? array, int count)
    {
        if (array is null) return;
        if (index < 0 || index > size) throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {size} items");
        if (start < 0 || start > array.Length) throw new ArgumentOutOfRangeException(nameof(start), start, $"the array holds {array.Length} items");
        int copied = Math.Clamp(count, 0, array.Length - start);
        if (copied == 0) return;
        if (buffer is null || size + copied > buffer.Length) AllocateMore(size + copied);
        Array.Copy(buffer!, index, buffer!, index + copied, size - index);
        Array.Copy(array, start, buffer!, index, copied);
        size += copied;
    }

    // ------------------------------------------------------------ lookup and removal

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item) => buffer is null ? -1 : Array.IndexOf(buffer, item, 0, size);

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if (buffer is null || index < 0 || index >= size) return;
        size--;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>Removes and returns the last item; the default value when the list is empty.</summary>
    public T? Pop()
    {
        if (buffer is null || size == 0) return default;
        var item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Forgets the items; the buffer stays.</summary>
    public void Clear() => size = 0;

    /// <summary>Forgets the items and hands the buffer back to the pools.</summary>
    public void Release()
    {
        size = 0;
        Recycle(buffer);
        buffer = null;
    }

    /// <summary>Shrinks the buffer to exactly the items in use (none when empty), recycling the old one.</summary>
    public void Trim()
    {
        if (size > 0)
        {
            if (size >= buffer!.Length) return;
            var exact = new T[size];
            Array.Copy(buffer, exact, size);
            Recycle(buffer);
            buffer = exact;
        }
        else
        {
            Recycle(buffer);
            buffer = null;
        }
    }

    /// <summary>Trims, then returns the buffer itself: an array of exactly the items, or null when empty.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>
    /// Sorts in place, keeping equal items in order: bubble passes that restart just before the first swap of
    /// the previous pass. <paramref name="compareFunc"/> is positive when its first item sorts after the second.
    /// </summary>
    public void Sort(CompareFunc compareFunc)
    {
        if (buffer is null) return;
        int start = 0;
        bool swapped = true;
        while (swapped)
        {
            swapped = false;
            for (int i = start; i < size - 1; i++)
            {
                if (compareFunc(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    swapped = true;
                }
                else if (!swapped)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }
}
