namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Lighting and fog work in the engine's world space (the z mirror lives only in the view
/// matrix), so normals, the sun direction and the camera position need no conversion.
/// </summary>
static class Shaders
{
    /// <summary>
    /// A lit shader's source for one fog mode (0 none, 1 linear, 2 exp, 3 exp2): the mode is compiled in, as a
    /// software renderer runs both sides of a branch on a uniform for every vertex and pixel.
    /// </summary>
    public static string Lit(string body, int fogMode) => $"#version 330\n#define FOG_MODE {fogMode}\n" + FogFunction + body;

    // start, end, density; a mesh without fog gets a start beyond reach and no density, so every mode gives 0.
    const string FogFunction = """
        uniform vec4 fogParams;
        float FogFactor(float d)
        {
        #if FOG_MODE == 1
            return clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 1e-4), 0.0, 1.0);
        #elif FOG_MODE == 2
            return 1.0 - exp(-fogParams.w * d);
        #elif FOG_MODE == 3
            float k = fogParams.w * d;
            return 1.0 - exp(-k * k);
        #else
            return 0.0;
        #endif
        }
        """;

    // Attribute names are the ones raylib binds to its mesh buffers (0 position, 1 uv, 2 normal, 3 colour).
    const string MeshInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texST;
        """ + "\n";

    // What the renderer sets per material and per frame, read by the vertex or the pixel stage.
    const string LightUniforms = """
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec3 flags;       // unlit, double-sided, additive
        """ + "\n";

    public const string PixelLitVertex = MeshInputs + """
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragUv = vertexTexCoord * texST.xy + texST.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PixelLitFragment = """
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        """ + "\n" + LightUniforms + """
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (flags.x < 0.5)
            {
                vec3 n = normalize(fragNormal);
                // GL's front faces are our back faces (the view mirrors z), so a lit back face turns its normal.
                if (flags.y > 0.5 && gl_FrontFacing) n = -n;
                rgb *= ambient + sunColor * max(dot(n, -sunDir), 0.0);
            }
            rgb += emission;
            // Added light fades to nothing; everything else to the fog colour.
            float f = FogFactor(length(fragWorld - cameraPos));
            finalColor = vec4(mix(rgb, fogColor * (1.0 - flags.z), f), base.a);
        }
        """;

    // Lit and fogged at the vertices: for faceted low-poly art the light is the same across a face, and fog
    // changes little across a triangle of a few tens of metres, so the pixels only interpolate (a software
    // renderer shades every pixel on the processor). Meshes with bigger triangles, and lit double-sided ones,
    // take the per-pixel shader above.
    const string VertexLitCommon = MeshInputs + LightUniforms + """
        vec3 Light()
        {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            return mix(ambient + sunColor * max(dot(n, -sunDir), 0.0), vec3(1.0), flags.x);
        }
        float Fog() { return FogFactor(length((matModel * vec4(vertexPosition, 1.0)).xyz - cameraPos)); }
        """;

    public const string VertexLitTexturedVertex = VertexLitCommon + """
        out vec2 fragUv;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            vec4 c = colDiffuse * vertexColor;
            fragColor = vec4(c.rgb * Light(), c.a);
            fragFog = Fog();
            fragUv = vertexTexCoord * texST.xy + texST.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitTexturedFragment = """
        in vec2 fragUv;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform vec3 flags;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUv) * fragColor;
            finalColor = vec4(mix(c.rgb + emission, fogColor * (1.0 - flags.z), fragFog), c.a);
        }
        """;

    public const string VertexLitPlainVertex = VertexLitCommon + """
        out vec4 fragColor;
        void main()
        {
            vec4 c = colDiffuse * vertexColor;
            fragColor = vec4(mix(c.rgb * Light() + emission, fogColor * (1.0 - flags.z), Fog()), c.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitPlainFragment = """
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // The sky dome: unit directions around the viewer, turned and projected by the view without its position and
    // pushed onto the far plane, where no near or far clipping cuts it. The colour is worked out at the vertices
    // (its rings are placed for that) and only interpolated across the sky's pixels.
    public const string SkyDomeVertex = """
        #version 330
        in vec3 vertexPosition;   // a unit direction; y is the sine of its elevation
        uniform mat4 skyMvp;   // not raylib's "mvp", which its batch would set
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec4 fogColor;    // rgb, and how far the fog band reaches up the sky (0 = no fog)
        out vec3 skyColour;
        void main()
        {
            float t = vertexPosition.y;
            vec3 c = t >= 0.0 ? mix(skyHorizon, skyTop, pow(clamp(t, 0.0, 1.0), 0.55))
                              : mix(skyHorizon, skyBottom, clamp(-t * 6.0, 0.0, 1.0));
            // The fogged ground meets the sky without a seam.
            if (fogColor.a > 0.0) c = mix(c, fogColor.rgb, 1.0 - smoothstep(0.0, fogColor.a, abs(t)));
            skyColour = c;
            gl_Position = (skyMvp * vec4(vertexPosition, 0.0)).xyww;
        }
        """;

    public const string SkyDomeFragment = """
        #version 330
        in vec3 skyColour;
        out vec4 finalColor;
        void main() { finalColor = vec4(skyColour, 1.0); }
        """;

    // The sun's disc and glow, added over the sky on a cap of directions around the sun (+z of the cap).
    public const string SkySunVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 skyMvp;   // not raylib's "mvp", which its batch would set
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            gl_Position = (skyMvp * vec4(vertexPosition, 0.0)).xyww;
        }
        """;

    public const string SkySunFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            float s = max(normalize(dir).z, 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16;
            finalColor = vec4(sunColor * (smoothstep(0.9990, 0.9995, s) * 0.9 + s32 * s32 * 0.25), 1.0);
        }
        """;
}
