using System.Buffers;

namespace Unbroken.Engine;

/// <summary>
/// A list as it is now, copied into a pooled array, to walk while the handlers it calls add to the list or take
/// from it. Nothing is allocated once the pool is warm; dispose it (a using) to give the array back.
/// </summary>
internal readonly ref struct Snapshot<T> where T : class
{
    private readonly T[] array;

    public Snapshot(List<T> list)
    {
        array = ArrayPool<T>.Shared.Rent(list.Count);
        list.CopyTo(array);
        Items = array.AsSpan(0, list.Count);
    }

    public ReadOnlySpan<T> Items { get; }

    public void Dispose()
    {
        Array.Clear(array, 0, Items.Length);
        ArrayPool<T>.Shared.Return(array);
    }
}
