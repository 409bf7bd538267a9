using System.Numerics;
using DuneCargo.Engine;
using Raylib_cs;

namespace DuneCargo.Desktop.Rendering;

/// <summary>How a lit mesh is shaded; the order is the opaque pass's drawing order (switching shaders is dear).</summary>
enum LitKind { VertexPlain, VertexTextured, Pixel }

/// <summary>One of the scene's lit shaders and where its uniforms live (each program has its own).</summary>
sealed unsafe class LitProgram : IDisposable
{
    public Shader shader;
    public readonly LitKind kind;
    /// <summary>The camera pass whose frame uniforms this program holds.</summary>
    public int pass = -1;
    /// <summary>The material whose uniforms (and texture) were set last, while this program stayed in use.</summary>
    public DuneCargo.Engine.Material? material;
    public readonly int mvp, model, normal, texST, tex, color, emission, sunDir, sunColor, ambient, camPos, fogColor, fogParams, flags;

    public LitProgram(LitKind kind, int fogMode)
    {
        this.kind = kind;
        var (vertex, fragment) = kind switch
        {
            LitKind.VertexPlain => (Shaders.VertexLitPlainVertex, Shaders.VertexLitPlainFragment),
            LitKind.VertexTextured => (Shaders.VertexLitTexturedVertex, Shaders.VertexLitTexturedFragment),
            _ => (Shaders.PixelLitVertex, Shaders.PixelLitFragment),
        };
        shader = Raylib.LoadShaderFromMemory(Shaders.Lit(vertex, fogMode), Shaders.Lit(fragment, fogMode));
        if (!Raylib.IsShaderValid(shader)) Log.Error($"renderer: the {kind} shader (fog mode {fogMode}) failed to compile; the scene will look wrong");
        mvp = Raylib.GetShaderLocation(shader, "mvp");
        model = Raylib.GetShaderLocation(shader, "matModel");
        normal = Raylib.GetShaderLocation(shader, "matNormal");
        texST = Raylib.GetShaderLocation(shader, "texST");
        tex = Raylib.GetShaderLocation(shader, "texture0");
        color = Raylib.GetShaderLocation(shader, "colDiffuse");
        emission = Raylib.GetShaderLocation(shader, "emission");
        sunDir = Raylib.GetShaderLocation(shader, "sunDir");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
        camPos = Raylib.GetShaderLocation(shader, "cameraPos");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogParams = Raylib.GetShaderLocation(shader, "fogParams");
        flags = Raylib.GetShaderLocation(shader, "flags");
    }

    public uint Id => shader.Id;

    /// <summary>The uniforms that stay the same for every mesh a camera draws (the program must be in use).</summary>
    public void SetFrame(Vector3 sunDirection, Vector3 sunColour, Vector3 ambientLight, Vector3 camera, Vector3 fog)
    {
        Vec3(sunDir, sunDirection);
        Vec3(sunColor, sunColour);
        Vec3(ambient, ambientLight);
        Vec3(camPos, camera);
        Vec3(fogColor, fog);
        int unit = 0;
        if (tex >= 0) Rlgl.SetUniform(tex, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    public static void Vec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Vec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }
}
