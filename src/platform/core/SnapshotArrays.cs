using System.Numerics;

namespace SiteTour.Platform.Core;

/// <summary>
/// Arrays one engine copies a list into before walking it, kept for the next walk so a steady frame
/// allocates nothing. Each engine has its own: a pool shared by the process is emptied by other engines'
/// threads and trimmed by the runtime under memory pressure, so a frame would allocate at random.
/// Walks may nest (a handler's moment sends another); the arrays come back in the order they went out.
/// </summary>
internal sealed class SnapshotArrays<T> where T : class
{
    private readonly Stack<T[]> _free = new();

    public T[] Rent(int length)
    {
        while (_free.TryPop(out var array))
            if (array.Length >= length) return array;
        return new T[System.Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)length))];
    }

    /// <summary>Takes the array back, cleared of the <paramref name="used"/> items it held so they can be collected.</summary>
    public void Return(T[] array, int used)
    {
        Array.Clear(array, 0, used);
        _free.Push(array);
    }
}
