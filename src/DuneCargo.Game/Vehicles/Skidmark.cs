using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles;

/// <summary>One section of a skid-mark strip.</summary>
public struct MarkSection
{
    public Vector3 Pos;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Vector3 Posl;
    public Vector3 Posr;
    public byte Intensity;
    public int LastIndex;
}

/// <summary>
/// Every skid mark of every vehicle in the scene, in one mesh used as a ring buffer of quads. A new section
/// overwrites the oldest slot and rewrites only its own four vertices and six indices; the buffers are handed to
/// the mesh at most once per frame, and only when something changed.
/// </summary>
public class Skidmark : Behaviour
{
    public const int MAX_MARKS = 1024;
    public const float MARK_WIDTH = 0.35f;
    public const float GROUND_OFFSET = 0.02f;
    public const float MIN_SQR_DISTANCE = 1.0f;

    /// <summary>Material the renderer draws the marks with (dark, transparent by vertex alpha).</summary>
    public object? skidmarksMaterial;
    public int markIndex;
    public MarkSection[] skidmarks = Array.Empty<MarkSection>();
    public Mesh? marksMesh;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector4[] tangents = Array.Empty<Vector4>();
    /// <summary>RGBA 0..1, black with the section's intensity as alpha.</summary>
    public Vector4[] colors = Array.Empty<Vector4>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    public bool updated;
    public bool haveSetBounds;

    /// <summary>Shadows and light probes stay off for the marks' renderer.</summary>
    public bool castShadows;
    public bool receiveShadows;

    protected override void Awake()
    {
        // Ready as soon as it exists, so wheels starting in the same frame can lay marks.
        skidmarks = new MarkSection[MAX_MARKS];
        for (int i = 0; i < MAX_MARKS; i++) skidmarks[i].LastIndex = -1;
        marksMesh = new Mesh { name = "Skidmarks" };
        marksMesh.MarkDynamic();
        AllocateBuffers();
    }

    void AllocateBuffers()
    {
        vertices = new Vector3[MAX_MARKS * 4];
        normals = new Vector3[MAX_MARKS * 4];
        tangents = new Vector4[MAX_MARKS * 4];
        colors = new Vector4[MAX_MARKS * 4];
        uvs = new Vector2[MAX_MARKS * 4];
        triangles = new int[MAX_MARKS * 6];
    }

    /// <summary>
    /// Lays a section at <paramref name="pos"/>, continuing the strip whose last section is <paramref name="lastIndex"/>
    /// (−1 starts a strip). Returns the new section's slot, <paramref name="lastIndex"/> when the point is too close to
    /// the previous section, or −1 when no mark is made.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity > 1f) intensity = 1f;
        else if (intensity < 0f) return -1;
        if (skidmarks.Length != MAX_MARKS) return -1;
        if (lastIndex >= MAX_MARKS) lastIndex = -1;

        if (lastIndex != -1 && Vector3.DistanceSquared(pos, skidmarks[lastIndex].Pos) < MIN_SQR_DISTANCE) return lastIndex;

        ref var curr = ref skidmarks[markIndex];
        curr.Pos = pos + normal * GROUND_OFFSET;
        curr.Normal = normal;
        curr.Intensity = (byte)(intensity * 255f);
        curr.LastIndex = lastIndex;

        if (lastIndex != -1)
        {
            ref var last = ref skidmarks[lastIndex];
            var dir = curr.Pos - last.Pos;
            var cross = Vector3.Cross(dir, normal);
            var side = cross.LengthSquared() > 1e-12f ? Vector3.Normalize(cross) : Vector3.UnitX;
            var half = side * (MARK_WIDTH * 0.5f);
            curr.Posl = curr.Pos + half;
            curr.Posr = curr.Pos - half;
            curr.Tangent = new Vector4(side, 1f);
            if (last.LastIndex == -1)
            {
                last.Tangent = curr.Tangent;
                last.Posl = last.Pos + half;
                last.Posr = last.Pos - half;
            }
        }

        UpdateSkidmarksMesh();

        int slot = markIndex;
        markIndex = (markIndex + 1) % MAX_MARKS;
        return slot;
    }

    // Rewrites the quad of slot markIndex from the previous section to the current one. A strip start draws nothing
    // and keeps whatever its slot drew before.
    void UpdateSkidmarksMesh()
    {
        ref var curr = ref skidmarks[markIndex];
        if (curr.LastIndex == -1) return;
        ref var last = ref skidmarks[curr.LastIndex];

        int v = markIndex * 4;
        vertices[v] = last.Posl;
        vertices[v + 1] = last.Posr;
        vertices[v + 2] = curr.Posl;
        vertices[v + 3] = curr.Posr;

        normals[v] = normals[v + 1] = last.Normal;
        normals[v + 2] = normals[v + 3] = curr.Normal;

        tangents[v] = tangents[v + 1] = last.Tangent;
        tangents[v + 2] = tangents[v + 3] = curr.Tangent;

        colors[v] = colors[v + 1] = new Vector4(0f, 0f, 0f, last.Intensity / 255f);
        colors[v + 2] = colors[v + 3] = new Vector4(0f, 0f, 0f, curr.Intensity / 255f);

        uvs[v] = new Vector2(0f, 0f);
        uvs[v + 1] = new Vector2(1f, 0f);
        uvs[v + 2] = new Vector2(0f, 1f);
        uvs[v + 3] = new Vector2(1f, 1f);

        int t = markIndex * 6;
        triangles[t] = v;
        triangles[t + 1] = v + 2;
        triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2;
        triangles[t + 4] = v + 3;
        triangles[t + 5] = v + 1;

        updated = true;
    }

    protected override void LateUpdate()
    {
        if (!updated || marksMesh == null) return;
        updated = false;
        // The mesh holds the buffers themselves; bumping its version tells the renderer to upload them.
        marksMesh.vertices = vertices;
        marksMesh.normals = normals;
        marksMesh.tangents = tangents;
        marksMesh.colors = colors;
        marksMesh.uv = uvs;
        marksMesh.triangles = triangles;
        if (!haveSetBounds)
        {
            marksMesh.bounds = new Bounds(Vector3.Zero, new Vector3(10000f, 10000f, 10000f));
            haveSetBounds = true;
        }
        marksMesh.MarkChanged();
    }

    /// <summary>Empties the mesh and starts on fresh buffers; the sections and the next slot stay as they are.</summary>
    public void ClearSkidmarks()
    {
        marksMesh?.Clear();
        AllocateBuffers();
        updated = false;
    }
}
