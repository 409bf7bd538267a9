/*
 * Checks the data that rendering works from: camera projection and choice, the winding of built
 * meshes, renderer materials and registration, render settings across scene loads, and fog. xUnit
 * makes a new instance of the class for each test case, so the constructor resets the engine and
 * fixes the screen size before it, and Dispose resets the engine after it. The pixel values
 * expected in the camera test depend on that 1280 by 720 screen.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Engine.Tests.Rendering;

public class RenderDataTests : IDisposable
{
    public RenderDataTests() { EngineLoop.Reset(); Screen.SetSize(1280, 720); }
    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void Camera_projects_right_up_and_forward_and_back_again()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The angle is the vertical one: at 90° the view reaches as far up as it is deep, so at
        // depth 10 the top edge is at y = 10.
        cam.fieldOfView = 90;
        // The screen point's x and y are pixels, with y growing upwards, and its z is the distance
        // in front of the camera, negative behind it.
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, p.X, 2); Assert.Equal(360f, p.Y, 2); Assert.Equal(10f, p.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0);
        // The top edge at 45° up.
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, 10, 10)).Y, 2);

        // A positive yaw turns the view towards +x: what was to the right is now ahead.
        cam.transform.rotation = Mathf.Euler(0, 90, 0);
        Assert.Equal(640f, cam.WorldToScreenPoint(new Vector3(10, 0, 0)).X, 2);
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(Vector3.UnitX, ray.direction) < 1e-4f);

        cam.orthographic = true;
        // The size is half the view's height in world units, so 50 units span 360 pixels.
        cam.orthographicSize = 50;
        cam.transform.rotation = Mathf.Euler(90, 0, 0); // looking down, +z up the screen
        cam.transform.position = new Vector3(0, 100, 0);
        var q = cam.WorldToScreenPoint(new Vector3(0, 0, 25));
        // z = 25 is half of the 50 units above the middle: 360 + 0.5 · 360 = 540.
        Assert.Equal(540f, q.Y, 2);
        // The depth of 100 is the camera's height, which brings the point back to y = 0.
        var back = cam.ScreenToWorldPoint(new Vector3(q.X, q.Y, 100));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 25), back) < 1e-3f);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_deepest_window_camera()
    {
        var low = new GameObject("low").AddComponent<Camera>();
        var high = new GameObject("high").AddComponent<Camera>();
        high.depth = 3;
        var map = new GameObject("map").AddComponent<Camera>();
        map.depth = 10;
        // Its depth of 10 beats the others, but a camera that draws into a texture must not be
        // picked as the main one.
        map.targetTexture = new RenderTexture(256, 256);
        Assert.Same(high, Camera.main);
        low.gameObject.tag = Camera.MainCameraTag;
        Assert.Same(low, Camera.main);
        // A disabled camera loses its claim despite the tag, and drops out of the draw order too.
        low.enabled = false;
        Assert.Same(high, Camera.main);
        var order = new List<Camera>();
        Camera.GetCamerasInDrawOrder(order);
        // Lower depth comes first, 3 before 10, and cameras with a target texture are listed as
        // well.
        Assert.Equal(new[] { "high", "map" }, order.Select(c => c.name).ToArray());
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("wheel")]
    [InlineData("grid")]
    [InlineData("sphere")]
    [InlineData("merged-mirrored")]
    public void Built_meshes_wind_clockwise_seen_from_their_front(string shape)
    {
        // The last case mirrors a box in x. Mirroring turns every triangle's winding round, so
        // Merge has to swap it back for the check to hold.
        Mesh m = shape switch
        {
            "box" => ShapeMeshBuilder.Box(new Vector3(2, 1, 3)),
            "cylinder" => ShapeMeshBuilder.Cylinder(0.5f, 2f),
            "wheel" => ShapeMeshBuilder.Wheel(0.5f, 0.3f, Color.black, Color.gray),
            "grid" => ShapeMeshBuilder.PlaneGrid(10, 10, 4, 4, height: (x, z) => MathF.Sin(x) * 0.5f),
            "sphere" => ShapeMeshBuilder.Sphere(1f),
            _ => ShapeMeshBuilder.Merge(new[] { (ShapeMeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1)) }),
        };
        Assert.True(m.triangles.Length > 0);
        Assert.Equal(m.vertices.Length, m.colors.Length);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            // In these axes a clockwise triangle has its cross product towards the viewer. Seen
            // from above, with x to the right and z up, (0,0,0), (0,0,1), (1,0,0) runs clockwise,
            // and the product is (0,1,0).
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            if (face.LengthSquared() < 1e-12f) continue; // sphere poles
            // The three corner normals are summed because on rounded shapes each may lean away
            // from the flat face.
            Assert.True(Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) > 0, $"{shape}: triangle {i / 3} faces inwards");
        }
        if (shape == "box")
        {
            // Outward normals: every face normal points away from the centre.
            for (int i = 0; i < m.vertices.Length; i++) Assert.True(Vector3.Dot(m.vertices[i], m.normals[i]) > 0);
            Assert.Equal(new Vector3(2, 1, 3), m.bounds.size);
        }
    }

    [Fact]
    public void Renderer_material_is_its_own_copy_and_scene_loads_reset_render_settings()
    {
        var shared = new Material(Color.red);
        var a = MeshRenderer.Attach(new GameObject("a"), ShapeMeshBuilder.Box(Vector3.One), shared);
        var b = MeshRenderer.Attach(new GameObject("b"), ShapeMeshBuilder.Box(Vector3.One), shared);
        // Reading material gives this renderer its own copy, so the new colour must not reach the
        // shared one that b still uses.
        a.material.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Contains(a, RenderRegistry.Renderers);
        // The registry holds active renderers, so switching the object off must take it out at
        // once.
        a.gameObject.SetActive(false);
        Assert.DoesNotContain(a, RenderRegistry.Renderers);

        SceneManager.Register("fogged", () => { RenderSettings.fog = true; new GameObject("cam").AddComponent<Camera>(); });
        SceneManager.Register("plain", () => { });
        SceneManager.LoadScene("fogged");
        Assert.True(RenderSettings.fog);
        // The plain scene's builder does nothing, so fog can only have been switched off by the
        // load itself.
        SceneManager.LoadScene("plain");
        Assert.False(RenderSettings.fog);
        // Takes the two scene names out again, so they don't outlive this test.
        SceneManager.ClearRegistry();
    }

    [Fact]
    public void Fog_factor_follows_the_fog_mode()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 10; RenderSettings.fogEndDistance = 30;
        // Linear fog is (distance - 10) / (30 - 10), held at 0 before the start: 5 would give
        // -0.25 and so reads 0, while 20 gives 0.5.
        Assert.Equal(0f, RenderSettings.FogFactor(5));
        Assert.Equal(0.5f, RenderSettings.FogFactor(20), 4);
        RenderSettings.fogMode = FogMode.Exponential;
        RenderSettings.fogDensity = 0.1f;
        // Density times distance is 0.1 · 10 = 1, so the factor is 1 - e^-1 ≈ 0.632.
        Assert.Equal(1 - MathF.Exp(-1), RenderSettings.FogFactor(10), 4);
        RenderSettings.fog = false;
        // The exponential mode is still set and would give nearly 1 at this distance; the switch
        // must win over it.
        Assert.Equal(0f, RenderSettings.FogFactor(1000));
    }
}
