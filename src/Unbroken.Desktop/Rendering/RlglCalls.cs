using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Unbroken.Desktop.Rendering;

/// <summary>
/// The batcher's per-vertex calls, bound straight to Raylib without the thread's switch to native mode: each just
/// writes a few floats into the batch (only a full batch is drawn, which is brief), so the switch would cost more
/// than the call. A frame makes thousands of them.
/// </summary>
internal static partial class RlglCalls
{
    private const string Lib = Raylib_cs.Rlgl.NativeLibName;

    [LibraryImport(Lib, EntryPoint = "rlVertex2f")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    internal static partial void Vertex2f(float x, float y);

    [LibraryImport(Lib, EntryPoint = "rlTexCoord2f")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    internal static partial void TexCoord2f(float x, float y);

    [LibraryImport(Lib, EntryPoint = "rlColor4ub")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    internal static partial void Color4ub(byte r, byte g, byte b, byte a);

    [LibraryImport(Lib, EntryPoint = "rlBegin")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    internal static partial void Begin(int mode);

    [LibraryImport(Lib, EntryPoint = "rlEnd")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    internal static partial void End();

    [LibraryImport(Lib, EntryPoint = "rlSetTexture")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    internal static partial void SetTexture(uint id);
}
