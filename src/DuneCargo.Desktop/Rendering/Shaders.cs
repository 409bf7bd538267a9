namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Lighting and fog work in the engine's world space (the z mirror lives only in the view
/// matrix), so normals, the sun direction and the camera position need no conversion.
/// </summary>
static class Shaders
{
    // Attribute names are the ones raylib binds to its mesh buffers (0 position, 1 uv, 2 normal, 3 colour).
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texST;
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

    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;   // mode (0 none, 1 linear, 2 exp, 3 exp2), start, end, density
        uniform vec3 flags;       // unlit, double-sided, additive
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
            if (fogParams.x > 0.5)
            {
                float d = length(fragWorld - cameraPos);
                float f;
                if (fogParams.x < 1.5) f = clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 1e-4), 0.0, 1.0);
                else if (fogParams.x < 2.5) f = 1.0 - exp(-fogParams.w * d);
                else { float k = fogParams.w * d; f = 1.0 - exp(-k * k); }
                // Added light fades to nothing; everything else to the fog colour.
                rgb = flags.z > 0.5 ? rgb * (1.0 - f) : mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    // Drawn as a quad in clip space through raylib's batch (mvp is identity there), after the opaque scene.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            // On the far plane: drawn after the scene, it shows only where nothing was drawn.
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camForward;
        uniform vec3 camRight;    // scaled by tan(half fov) * aspect
        uniform vec3 camUp;       // scaled by tan(half fov)
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec4 fogColor;    // rgb, and how far the fog band reaches up the sky (0 = no fog)
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            float t = dir.y;
            vec3 c = t >= 0.0 ? mix(skyHorizon, skyTop, pow(clamp(t, 0.0, 1.0), 0.55))
                              : mix(skyHorizon, skyBottom, clamp(-t * 6.0, 0.0, 1.0));
            // The fogged ground meets the sky without a seam.
            if (fogColor.a > 0.0) c = mix(c, fogColor.rgb, 1.0 - smoothstep(0.0, fogColor.a, abs(t)));
            float s = dot(dir, -sunDir);
            c += sunColor * (smoothstep(0.9990, 0.9995, s) * 0.9 + pow(max(s, 0.0), 64.0) * 0.25);
            finalColor = vec4(c, 1.0);
        }
        """;
}
