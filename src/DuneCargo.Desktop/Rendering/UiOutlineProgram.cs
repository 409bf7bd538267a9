using DuneCargo.Engine;
using Raylib_cs;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// A text outline in one quad per glyph. An outline used to be the label drawn four times, offset diagonally,
/// under the label itself: four times the triangles, and a software renderer spends most of the UI's drawing time
/// setting triangles up. This program samples the glyph at the four offsets in one pass and blends their
/// combined cover once: over what lies below, four blends of one colour are one blend with the product of
/// what each lets through (equal up to the 8-bit rounding of the three blends saved).
/// </summary>
sealed class UiOutlineProgram : IDisposable
{
    // Steps: the atlas offset of the outline's x offset (xy) and of its y offset (zw). Rect: the glyph's atlas
    // rectangle, outside which a copy draws nothing (as its own quad would not reach there).
    const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 5) in vec4 vertexSteps;
        layout(location = 6) in vec4 vertexRect;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        flat out vec4 fragSteps;
        flat out vec4 fragRect;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragSteps = vertexSteps;
            fragRect = vertexRect;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        flat in vec4 fragSteps;
        flat in vec4 fragRect;
        uniform sampler2D texture0;
        out vec4 finalColor;
        // Half a rasteriser step (1/256 pixel) in atlas units, towards the letter's right and top (the atlas's v
        // grows downwards): a copy's edge that close to a pixel centre is on it.
        vec2 tie;
        // What one offset copy lets through of the colour below. A pixel centre on its quad's left or bottom edge
        // is inside, on its right or top edge outside, as the rasteriser shares pixels between quads that touch
        // (GL's window has its origin at the bottom).
        float Through(vec2 uv)
        {
            uv += tie;
            if (uv.x < fragRect.x || uv.x >= fragRect.z || uv.y < fragRect.y || uv.y >= fragRect.w) return 1.0;
            return 1.0 - texture(texture0, uv - tie).a * fragColor.a;
        }
        void main()
        {
            tie = (abs(dFdx(fragTexCoord)) + abs(dFdy(fragTexCoord))) * vec2(1.0 / 512.0, -1.0 / 512.0);
            vec2 a = fragSteps.xy, b = fragSteps.zw;
            float through = Through(fragTexCoord - a - b) * Through(fragTexCoord + a - b)
                * Through(fragTexCoord - a + b) * Through(fragTexCoord + a + b);
            finalColor = vec4(fragColor.rgb, 1.0 - through);
        }
        """;

    Shader shader;
    public readonly int mvp, texture;

    public UiOutlineProgram()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // raylib falls back to its own shader when a program does not build; then outlines are drawn as copies.
        Valid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Warning("renderer: the text outline shader failed to compile; outlines are drawn as four copies");
        mvp = Raylib.GetShaderLocation(shader, "mvp");
        texture = Raylib.GetShaderLocation(shader, "texture0");
    }

    public bool Valid { get; }
    public uint Id => shader.Id;

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(shader);
        shader = default;
    }
}
