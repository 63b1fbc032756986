using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Unbroken.Desktop.Rendering;

/// <summary>
/// The batcher's calls, bound straight to Raylib. The per-vertex ones skip the thread's switch to native mode: each
/// just writes a few floats into the batch, so the switch would cost more than the call, and a frame makes
/// thousands of them. <see cref="End"/> and <see cref="SetTexture"/> may draw the batch (a full one, or on a change
/// of texture), which takes the GL driver as long as it likes: they switch, so the runtime is never held up
/// waiting for a thread stuck in native code.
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
    internal static partial void End();

    [LibraryImport(Lib, EntryPoint = "rlSetTexture")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void SetTexture(uint id);

    /// <summary>
    /// Copies a rectangle from the framebuffer bound for reading to the one bound for drawing (nearest pixels). The
    /// binding of this version of the library declares it without its arguments, so it is bound here as it is.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
