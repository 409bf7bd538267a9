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
/// <para>
/// The renderer draws the ring as <see cref="PIECES"/> fixed pieces of consecutive slots instead of as a whole:
/// each piece is culled by the bounds of its own quads, an empty one draws nothing, and only the pieces a new
/// quad landed in go up again. A software renderer shades every vertex of a mesh it draws: the whole ring, with
/// 10 km bounds, was shaded in every frame however few marks were in view, and all of it went up again in every
/// frame a mark was laid.
/// </para>
/// </summary>
public class Skidmark : Behaviour
{
    public const int MAX_MARKS = 1024;
    public const float MARK_WIDTH = 0.35f;
    public const float GROUND_OFFSET = 0.02f;
    public const float MIN_SQR_DISTANCE = 1.0f;
    /// <summary>Pieces the ring is drawn in, each of <see cref="PIECE_MARKS"/> consecutive slots.</summary>
    public const int PIECES = 16;
    public const int PIECE_MARKS = MAX_MARKS / PIECES;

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

    /// <summary>The meshes the renderer draws in place of <see cref="marksMesh"/>; an empty piece has no vertices.</summary>
    public Mesh[] pieces = Array.Empty<Mesh>();
    /// <summary>Per slot: its quad has been written since the last clear (a strip start alone writes none).</summary>
    public bool[] liveQuads = Array.Empty<bool>();
    // One bit per piece whose quads changed since they were last handed over.
    int dirtyPieces;
    // Each piece's own buffers, made once; a piece's mesh points at them from its first quad on.
    Vector3[][] pieceVertices = Array.Empty<Vector3[]>(), pieceNormals = Array.Empty<Vector3[]>();
    Vector4[][] pieceColors = Array.Empty<Vector4[]>();
    Vector2[][] pieceUvs = Array.Empty<Vector2[]>();
    int[][] pieceTriangles = Array.Empty<int[]>();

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
        AllocatePieces();
        MeshLod.SetPieces(marksMesh, pieces);
    }

    void AllocatePieces()
    {
        liveQuads = new bool[MAX_MARKS];
        pieces = new Mesh[PIECES];
        pieceVertices = new Vector3[PIECES][];
        pieceNormals = new Vector3[PIECES][];
        pieceColors = new Vector4[PIECES][];
        pieceUvs = new Vector2[PIECES][];
        pieceTriangles = new int[PIECES][];
        for (int p = 0; p < PIECES; p++)
        {
            pieces[p] = new Mesh { name = "Skidmarks" + p };
            pieces[p].MarkDynamic();
            pieceVertices[p] = new Vector3[PIECE_MARKS * 4];
            pieceNormals[p] = new Vector3[PIECE_MARKS * 4];
            pieceColors[p] = new Vector4[PIECE_MARKS * 4];
            pieceUvs[p] = new Vector2[PIECE_MARKS * 4];
            pieceTriangles[p] = new int[PIECE_MARKS * 6];
        }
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

        liveQuads[markIndex] = true;
        dirtyPieces |= 1 << (markIndex / PIECE_MARKS);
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
        for (int p = 0; p < PIECES; p++)
            if ((dirtyPieces & (1 << p)) != 0) UpdatePiece(p);
        dirtyPieces = 0;
    }

    // Copies a piece's slots out of the ring (indices made local to the piece) and bounds it by its live quads.
    // Slots never written keep zero indices: a degenerate triangle on the piece's first vertex draws nothing.
    void UpdatePiece(int p)
    {
        var mesh = pieces[p];
        int first = p * PIECE_MARKS, v0 = first * 4, vc = PIECE_MARKS * 4;
        Array.Copy(vertices, v0, pieceVertices[p], 0, vc);
        Array.Copy(normals, v0, pieceNormals[p], 0, vc);
        Array.Copy(colors, v0, pieceColors[p], 0, vc);
        Array.Copy(uvs, v0, pieceUvs[p], 0, vc);
        var tris = pieceTriangles[p];
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int q = 0; q < PIECE_MARKS; q++)
        {
            int slot = first + q, t = q * 6;
            if (!liveQuads[slot])
            {
                for (int k = 0; k < 6; k++) tris[t + k] = 0;
                continue;
            }
            for (int k = 0; k < 6; k++) tris[t + k] = triangles[slot * 6 + k] - v0;
            for (int k = 0; k < 4; k++)
            {
                var x = vertices[slot * 4 + k];
                lo = Vector3.Min(lo, x);
                hi = Vector3.Max(hi, x);
            }
        }
        if (lo.X > hi.X) return; // nothing live yet: the piece stays empty
        mesh.vertices = pieceVertices[p];
        mesh.normals = pieceNormals[p];
        mesh.colors = pieceColors[p];
        mesh.uv = pieceUvs[p];
        mesh.triangles = tris;
        mesh.bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
        mesh.MarkChanged();
    }

    /// <summary>Empties the mesh and starts on fresh buffers; the sections and the next slot stay as they are.</summary>
    public void ClearSkidmarks()
    {
        marksMesh?.Clear();
        AllocateBuffers();
        updated = false;
        // The pieces keep their buffers; emptied, they draw nothing until a quad lands in them again.
        Array.Clear(liveQuads);
        foreach (var piece in pieces) piece.Clear();
        dirtyPieces = 0;
    }
}
