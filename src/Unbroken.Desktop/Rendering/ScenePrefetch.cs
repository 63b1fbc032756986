using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Unbroken.Desktop.Rendering;

/// <summary>
/// Where in memory the objects that a frame's walk of the scene read lie, noted as the collector walks, so that the
/// next frame can ask for all of them at once before it steps the world and walks the scene again.
/// <para>
/// Between two frames the display's copy of a large picture (8 MB at 1920x1080) pushes everything else out of the
/// processor's caches, so a walk of a few hundred objects, their components and their lists waits on memory for
/// each in turn: one object's place is known only once its parent's list has come (at 1920x1080 a walk of a
/// board's scene took about 45 microseconds, and 6 when walked again at once). Asked for together, by address, they
/// come side by side: the asking costs about 13 microseconds and a panel sliding in over a board went from 0.237 to
/// 0.166 ms of work a frame.
/// </para>
/// The addresses are hints and nothing more: they are read from the references the walk held, kept without a
/// reference (so they hold nothing alive), and a prefetch of a place that has since moved or gone only fetches
/// memory nobody needs. Where the processor has no prefetch instruction nothing is done.
/// </summary>
public sealed class ScenePrefetch
{
    private const int LineBytes = 64;
    /// <summary>The most lines asked for one list's items: a long one streams in by itself once read in order.</summary>
    private const int MostLines = 16;

    private Spot[] spots = new Spot[1024];
    private int count;

    private struct Spot
    {
        public nint Address;
        public int Lines;
    }

    /// <summary>How many places the last walk noted.</summary>
    public int Count => count;

    /// <summary>Forgets the last walk's places; the walk that starts now notes its own.</summary>
    public void Start() => count = 0;

    /// <summary>Notes an object, its first <paramref name="lines"/> cache lines (from its type's pointer on).</summary>
    public void Add(object? o, int lines)
    {
        if (o is null) return;
        Put(Unsafe.As<object, nint>(ref o), lines);
    }

    /// <summary>Notes the items a list holds.</summary>
    public unsafe void Add<T>(ReadOnlySpan<T> items)
    {
        if (items.IsEmpty) return;
        nint at = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetReference(items));
        int bytes = items.Length * Unsafe.SizeOf<T>();
        Put(at, Math.Min(MostLines, (bytes + LineBytes - 1) / LineBytes));
    }

    private void Put(nint address, int lines)
    {
        if (count == spots.Length) Array.Resize(ref spots, spots.Length * 2);
        ref var s = ref spots[count++];
        s.Address = address;
        s.Lines = lines;
    }

    /// <summary>Asks the processor for every place noted, without waiting for any of them.</summary>
    public unsafe void Fetch()
    {
        if (!Sse.IsSupported) return;
        var all = spots.AsSpan(0, count);
        for (int i = 0; i < all.Length; i++)
        {
            byte* p = (byte*)all[i].Address;
            for (int k = 0; k < all[i].Lines; k++) Sse.Prefetch0(p + k * LineBytes);
        }
    }
}
