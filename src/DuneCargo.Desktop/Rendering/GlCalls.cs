using System.Runtime.InteropServices;
using Raylib_cs;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// The GL calls raylib does not wrap (or wraps too narrowly), taken from the function pointers its loader filled
/// in (so they go to the context raylib made). Where they cannot be found they fall back to raylib's own, or do
/// nothing where they only change when work is done.
/// </summary>
static unsafe class GlCalls
{
    static delegate* unmanaged<void> flush, finish;
    static delegate* unmanaged<uint, void> clear;

    const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    public static void Load()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        flush = Pointer(lib, "glad_glFlush");
        finish = Pointer(lib, "glad_glFinish");
        clear = (delegate* unmanaged<uint, void>)Pointer(lib, "glad_glClear");
    }

    static delegate* unmanaged<void> Pointer(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? (delegate* unmanaged<void>)*(IntPtr*)slot : null;

    /// <summary>
    /// Hands what the GL has been given to the GPU now, without waiting for it: a software renderer starts shading
    /// those pixels on its own threads while this thread goes on issuing the rest of the frame. raylib's batch is
    /// not drawn first (drawing it unbinds the shader in use).
    /// </summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    /// <summary>
    /// Clears depth (and colour when asked) with the stencil bits too. The window's depth buffer shares its words
    /// with an 8-bit stencil nobody uses: a depth-only clear makes a software renderer keep those bits, reading and
    /// rewriting every word of the buffer (some 8% of its threads' time), where a whole clear is a plain fill.
    /// </summary>
    public static void ClearDepth(bool colour)
    {
        if (clear == null) { Rlgl.ClearScreenBuffers(); return; }
        clear(DepthBit | StencilBit | (colour ? ColorBit : 0));
    }

    /// <summary>Waits until everything issued is drawn (for timing each pass on its own).</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (finish != null) finish();
    }
}
