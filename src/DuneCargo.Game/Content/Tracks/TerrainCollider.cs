using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Tracks;

/// <summary>
/// The landscape's collision mesh: the ground's own triangles near the road, and far from it blocks of 2×2 cells
/// as two triangles. Trucks on the road never touch the far ground, yet every triangle is a broadphase proxy the
/// physics world builds and keeps, so a quarter of them out there makes the world quicker to build and to query.
/// Where a block meets fine cells it is fanned from its centre through the shared edge points, so the two never
/// leave a gap between them.
/// </summary>
public static class TerrainCollider
{
    const int Block = 2;

    /// <summary>
    /// The collision mesh for a row-major grid <paramref name="ground"/> (the ground itself for any other mesh):
    /// it shares the ground's vertices. A block is coarse when all its grid points lie farther than
    /// <paramref name="nearMetres"/> from the centre line.
    /// </summary>
    public static Mesh Build(Mesh ground, CentreLine line, float nearMetres)
    {
        var v = ground.vertices;
        int nx = 1;
        while (nx < v.Length && v[nx].Z == v[0].Z) nx++;
        if (nx < 2 || v.Length % nx != 0) return ground;
        int nz = v.Length / nx;
        if (nz < 2 || ground.triangles.Length != (nx - 1) * (nz - 1) * 6) return ground;
        int bx = (nx - 1) / Block, bz = (nz - 1) / Block;
        if (bx < 1 || bz < 1) return ground;

        var far = new bool[v.Length];
        for (int k = 0; k < v.Length; k++) far[k] = line.NearestSample(v[k].X, v[k].Z, nearMetres, out _) < 0;
        var coarse = new bool[bx * bz];
        for (int bj = 0; bj < bz; bj++)
            for (int bi = 0; bi < bx; bi++)
            {
                bool all = true;
                for (int j = 0; j <= Block && all; j++)
                    for (int i = 0; i <= Block && all; i++)
                        all = far[(bj * Block + j) * nx + bi * Block + i];
                coarse[bj * bx + bi] = all;
            }

        var tris = new List<int>(ground.triangles.Length / 2);
        // The fine cells: every cell outside a coarse block, as the ground draws it.
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int bi = i / Block, bj = j / Block;
                if (bi < bx && bj < bz && coarse[bj * bx + bi]) continue;
                int a0 = j * nx + i, a1 = a0 + 1, b0 = a0 + nx, b1 = b0 + 1;
                tris.Add(a0); tris.Add(b0); tris.Add(a1);
                tris.Add(a1); tris.Add(b0); tris.Add(b1);
            }

        // Whether the cells beside a block's side are fine ones (outside the grid there is nothing to meet).
        bool FineBeside(int bi, int bj)
        {
            if (bi < 0 || bj < 0) return false;
            int i = bi * Block, j = bj * Block;
            if (i >= nx - 1 || j >= nz - 1) return false;
            return bi >= bx || bj >= bz || !coarse[bj * bx + bi];
        }
        var ring = new List<int>(8);
        for (int bj = 0; bj < bz; bj++)
            for (int bi = 0; bi < bx; bi++)
            {
                if (!coarse[bj * bx + bi]) continue;
                int i0 = bi * Block, j0 = bj * Block;
                int P(int i, int j) => (j0 + j) * nx + i0 + i;
                bool south = FineBeside(bi, bj - 1), east = FineBeside(bi + 1, bj), north = FineBeside(bi, bj + 1), west = FineBeside(bi - 1, bj);
                if (!south && !east && !north && !west)
                {
                    Up(tris, v, P(0, 0), P(0, Block), P(Block, 0));
                    Up(tris, v, P(Block, 0), P(0, Block), P(Block, Block));
                    continue;
                }
                // Round the block's edge, taking the middle point of each side that meets fine cells.
                ring.Clear();
                ring.Add(P(0, 0)); if (south) ring.Add(P(1, 0));
                ring.Add(P(Block, 0)); if (east) ring.Add(P(Block, 1));
                ring.Add(P(Block, Block)); if (north) ring.Add(P(1, Block));
                ring.Add(P(0, Block)); if (west) ring.Add(P(0, 1));
                int c = P(1, 1);
                for (int k = 0; k < ring.Count; k++) Up(tris, v, c, ring[k], ring[(k + 1) % ring.Count]);
            }

        var mesh = new Mesh { name = "TerrainCollider", vertices = v, triangles = tris.ToArray(), bounds = ground.bounds };
        return mesh;
    }

    // Adds the triangle wound to face up, as the ground's own triangles are.
    static void Up(List<int> tris, Vector3[] v, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        tris.Add(a);
        if (n.Y >= 0f) { tris.Add(b); tris.Add(c); }
        else { tris.Add(c); tris.Add(b); }
    }
}
