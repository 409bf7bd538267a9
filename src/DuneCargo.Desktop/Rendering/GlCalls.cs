using System.Runtime.InteropServices;
using Raylib_cs;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// The two GL calls raylib does not wrap, taken from the function pointers its loader filled in (so they go to
/// the context raylib made). Where they cannot be found both do nothing: they only change when work is done.
/// </summary>
static unsafe class GlCalls
{
    static delegate* unmanaged<void> flush, finish;

    public static void Load()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        flush = Pointer(lib, "glad_glFlush");
        finish = Pointer(lib, "glad_glFinish");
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

    /// <summary>Waits until everything issued is drawn (for timing each pass on its own).</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (finish != null) finish();
    }
}
