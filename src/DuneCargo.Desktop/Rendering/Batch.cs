using Raylib_cs;

namespace DuneCargo.Desktop.Rendering;

/// <summary>raylib's immediate-mode batch, used only with quads.</summary>
static class Batch
{
    const int ModeQuads = 0x0007;

    /// <summary>
    /// Starts quads with a texture. raylib's batch resets the texture when the drawing mode changes and gives a
    /// new draw the batch's default mode when the texture changes, so the texture is set on both sides of the
    /// mode and nothing but quads is ever drawn through it (a triangle is a quad with its last corner repeated).
    /// </summary>
    public static void BeginQuads(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(ModeQuads);
        Rlgl.SetTexture(texture);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
