using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DuneCargo.Engine;

// Ray casts against the static world through a flat grid instead of Jitter's tree. A track is tens of thousands
// of road and land triangles; walking the tree for one ray cost microseconds (a 60 m camera ray tens of them), and
// the wheels, the drivers' sensors and the cameras cast hundreds of rays a step. The grid visits only the cells
// the ray crosses, nearest first, and stops at the first cell past the nearest hit. Moving bodies are few and are
// tested one by one. Each candidate is tested with the shape's own ray test and the same filters as before, so the
// answers are the ones the tree gave.
internal sealed partial class PhysicsWorld
{
    readonly RayGrid rayGrid = new();

    // The layers a query can accept (its mask and, for a wheel, its collision row): the grid passes over shapes
    // on other layers without looking at them.
    static int qLayerBits;

    /// <summary>
    /// The grid is built by a scene's first query. In a window the camera asks in the race's first frame; where
    /// nothing asks before the racing (headless, no camera ray), the frame that loaded the scene builds it anyway,
    /// so a race's first racing frame does not carry the build.
    /// </summary>
    public void EndFrame()
    {
        if (!rayGrid.Stale || (statics.Count == 0 && !structureDirty)) return;
        PrepareQuery();
        if (world == null || statics.Count == 0) return;
        rayGrid.EnsureBuilt(statics);
    }

    /// <summary>The nearest shape the ray meets within <paramref name="maxLength"/> that the query filters accept.</summary>
    bool CastRay(in JVector origin, in JVector dir, float maxLength, out RigidBodyShape? shape, out JVector normal, out float lambda)
    {
        shape = null; normal = default; lambda = maxLength;
        // A body that blew up probes from a NaN place; the grid walk would never leave its cell.
        if (!float.IsFinite(origin.X + origin.Y + origin.Z + dir.X + dir.Y + dir.Z)) return false;
        rayGrid.EnsureBuilt(statics);
        qLayerBits = qMask & (qLayer >= 0 ? Physics.GetLayerCollisionMask(qLayer) : ~0);
        rayGrid.Cast(origin, dir, ref lambda, ref shape, ref normal);
        for (int i = 0; i < sim.Count; i++)
        {
            var rb = sim[i];
            var jb = rb.jbody!;
            if (jb == qExclude || jb.Shapes.Count == 0) continue;
            // The body's sphere first: a body whose pose was set since the step has no fresh shape boxes yet.
            var c = jb.Position - origin;
            float along = JVector.Dot(c, dir);
            float r = rb.queryRadius;
            if (along + r < 0f || along - r > lambda) continue;
            if (c.LengthSquared() - along * along > r * r) continue;
            var shapes = jb.Shapes;
            for (int k = 0; k < shapes.Count; k++) TryShape(shapes[k], origin, dir, ref lambda, ref shape, ref normal);
        }
        return shape != null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void TryShape(RigidBodyShape s, in JVector origin, in JVector dir, ref float best, ref RigidBodyShape? hit, ref JVector normal)
    {
        if (!Accept(s)) return;
        if (!s.RayCast(origin, dir, out var n, out float lam)) return;
        if (!(lam <= best) || lam < 0f) return;
        if (qRejectInside && IsZero(n)) return;
        best = lam;
        hit = s;
        normal = n;
    }

    /// <summary>Static shapes by the grid cells (x, z) their boxes cover, with a side list for the rest.</summary>
    sealed partial class RayGrid
    {
        const float MinCell = 8f;
        const int MaxCellsPerAxis = 512;
        // A shape covering more cells than this (a sea plane, a huge box) is tested on every ray instead.
        const int MaxCellsPerShape = 256;
        // Static colliders added or moved after the build are tested one by one until there are this many shapes.
        const int MaxLooseShapes = 512;
        const float Pad = 1e-3f;

        RigidBodyShape[] shapes = Array.Empty<RigidBodyShape>();
        JBoundingBox[] boxes = Array.Empty<JBoundingBox>();
        // Most of the grid is mesh triangles. Their corners are kept here in world space, so a ray meets one with the
        // triangle test alone, without the shape's trip into its body's frame and back (null: not a triangle).
        JTriangle[] tris = Array.Empty<JTriangle>();
        bool[] isTri = Array.Empty<bool>();
        // Each shape's layer as a bit (0 for a layer outside 0..31, which only the full filter judges) and
        // whether it is a trigger, as its collider has them: the road under a sensor ray and the brake zones over
        // a wheel are passed over without a box test. Both are read again after any layer or collider setting
        // changed (in a race, next to never).
        int[] layerBit = Array.Empty<int>();
        bool[] trigger = Array.Empty<bool>();
        int seenLayerChanges, seenParamsEpoch;
        bool[] dead = Array.Empty<bool>();
        int[] stamp = Array.Empty<int>();
        int count, deadCount;
        int[] cellStart = Array.Empty<int>();
        // A cell's entries carry copies of what the first tests read (box, layer, trigger) side by side, so a walk
        // through a cell reads one run of memory; the shape's own arrays are read by index only for the few whose
        // box the ray meets.
        struct Entry
        {
            public JBoundingBox box;
            public int index, layerBit;
            public bool trigger;
        }
        Entry[] entries = Array.Empty<Entry>();
        int entryCount;
        // A cell's runs are runs[cellRuns[k] .. cellRuns[k + 1]); each covers entries[begin .. end) of one filter.
        struct Run
        {
            public int layerBit, begin, end;
            public bool trigger;
        }
        Run[] runs = Array.Empty<Run>();
        int[] cellRuns = Array.Empty<int>();
        int runCount;
        // Where each accepted run of a cell stands while they are met in shape order.
        int[] mergeAt = new int[1], mergeEnd = new int[1];
        readonly List<int> big = new();
        readonly List<Collider> loose = new();
        int looseShapes;
        float minX, minZ, cell = MinCell;
        int nx, nz;
        int queryId;
        bool stale = true;
        public bool Stale => stale;

        public void Clear()
        {
            stale = true;
            loose.Clear();
            looseShapes = 0;
            Array.Clear(shapes, 0, count);
            count = 0;
        }

        public void Added(Collider c)
        {
            if (stale) return;
            if (c.gridLoose) return;
            c.gridLoose = true;
            loose.Add(c);
            looseShapes += c.jshapes.Count;
            if (looseShapes > MaxLooseShapes) stale = true;
        }

        /// <summary>The collider's shapes left the world or moved: its grid entries no longer count.</summary>
        public void Removed(Collider c)
        {
            if (c.gridLoose)
            {
                c.gridLoose = false;
                loose.Remove(c);
                looseShapes -= c.jshapes.Count;
            }
            if (c.gridCount > 0)
            {
                for (int i = c.gridFirst; i < c.gridFirst + c.gridCount && i < count; i++)
                {
                    if (dead[i]) continue;
                    dead[i] = true;
                    deadCount++;
                }
                c.gridCount = 0;
                if (deadCount > count / 4 + MaxLooseShapes) stale = true;
            }
        }

        public void Cast(in JVector o, in JVector d, ref float best, ref RigidBodyShape? hit, ref JVector normal)
        {
            if (++queryId == int.MaxValue)
            {
                Array.Clear(stamp, 0, count);
                queryId = 1;
            }
            var inv = new JVector(1f / d.X, 1f / d.Y, 1f / d.Z);

            for (int i = 0; i < big.Count; i++) Try(big[i], o, d, inv, ref best, ref hit, ref normal);
            for (int i = 0; i < loose.Count; i++)
            {
                var js = loose[i].jshapes;
                for (int k = 0; k < js.Count; k++)
                {
                    var s = js[k];
                    var b = s.WorldBoundingBox;
                    if (BoxHit(b, o, inv, best)) TryShape(s, o, d, ref best, ref hit, ref normal);
                }
            }
            if (nx == 0) return;

            // The part of the ray over the grid, then the cells it crosses in order.
            float gx1 = minX + nx * cell, gz1 = minZ + nz * cell;
            float tIn = 0f, tOut = best;
            if (!Slab(o.X, inv.X, minX, gx1, ref tIn, ref tOut) || !Slab(o.Z, inv.Z, minZ, gz1, ref tIn, ref tOut)) return;
            float px = o.X + d.X * tIn, pz = o.Z + d.Z * tIn;
            int ix = Math.Clamp((int)MathF.Floor((px - minX) / cell), 0, nx - 1);
            int iz = Math.Clamp((int)MathF.Floor((pz - minZ) / cell), 0, nz - 1);
            int sx = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
            int sz = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
            float nextX = sx > 0 ? (minX + (ix + 1) * cell - o.X) * inv.X : sx < 0 ? (minX + ix * cell - o.X) * inv.X : float.PositiveInfinity;
            float nextZ = sz > 0 ? (minZ + (iz + 1) * cell - o.Z) * inv.Z : sz < 0 ? (minZ + iz * cell - o.Z) * inv.Z : float.PositiveInfinity;
            float stepX = sx != 0 ? cell * MathF.Abs(inv.X) : float.PositiveInfinity;
            float stepZ = sz != 0 ? cell * MathF.Abs(inv.Z) : float.PositiveInfinity;
            while (true)
            {
                WalkCell(iz * nx + ix, o, d, inv, ref best, ref hit, ref normal);
                // Nothing in a later cell can be nearer than where the ray leaves this one.
                float leave = MathF.Min(MathF.Min(nextX, nextZ), tOut);
                if (best <= leave || leave >= tOut) return;
                if (nextX < nextZ) { ix += sx; nextX += stepX; if ((uint)ix >= (uint)nx) return; }
                else { iz += sz; nextZ += stepZ; if ((uint)iz >= (uint)nz) return; }
            }
        }

        // The cell's entries the query accepts, in shape order: one accepted run is walked straight through, more
        // are met by taking the lowest shape next.
        void WalkCell(int k, in JVector o, in JVector d, in JVector inv, ref float best, ref RigidBodyShape? hit, ref JVector normal)
        {
            int accepted = 0;
            for (int r = cellRuns[k], r1 = cellRuns[k + 1]; r < r1; r++)
            {
                ref readonly var run = ref runs[r];
                if (!Passes(run.trigger, run.layerBit)) continue;
                mergeAt[accepted] = run.begin;
                mergeEnd[accepted] = run.end;
                accepted++;
            }
            if (accepted == 1)
            {
                for (int j = mergeAt[0], e = mergeEnd[0]; j < e; j++)
                {
                    ref readonly var en = ref entries[j];
                    if (BoxHit(en.box, o, inv, best)) Test(en.index, o, d, ref best, ref hit, ref normal);
                }
                return;
            }
            while (accepted > 1)
            {
                int next = -1, lowest = int.MaxValue;
                for (int m = 0; m < accepted; m++)
                {
                    int at = mergeAt[m];
                    if (at < mergeEnd[m] && entries[at].index < lowest) { lowest = entries[at].index; next = m; }
                }
                if (next < 0) return;
                ref readonly var en = ref entries[mergeAt[next]++];
                if (BoxHit(en.box, o, inv, best)) Test(en.index, o, d, ref best, ref hit, ref normal);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool Passes(bool trigger, int layerBit) => (!trigger || qTriggers) && (layerBit == 0 || (layerBit & qLayerBits) != 0);

        void Try(int i, in JVector o, in JVector d, in JVector inv, ref float best, ref RigidBodyShape? hit, ref JVector normal)
        {
            if (Passes(trigger[i], layerBit[i]) && BoxHit(boxes[i], o, inv, best)) Test(i, o, d, ref best, ref hit, ref normal);
        }

        // A shape whose box (or the box of its part over the cell) the ray meets; one met in an earlier cell was
        // tested already.
        void Test(int i, in JVector o, in JVector d, ref float best, ref RigidBodyShape? hit, ref JVector normal)
        {
            if (stamp[i] == queryId) return;
            stamp[i] = queryId;
            if (dead[i]) return;
            if (!isTri[i])
            {
                TryShape(shapes[i], o, d, ref best, ref hit, ref normal);
                return;
            }
            // The triangle shape's own test culls back faces too; the filters only for a hit that counts.
            if (!tris[i].RayIntersect(o, d, JTriangle.CullMode.BackFacing, out var n, out float lam)) return;
            if (!(lam <= best) || lam < 0f || !Accept(shapes[i])) return;
            if (qRejectInside && IsZero(n)) return;
            best = lam;
            hit = shapes[i];
            normal = n;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool Slab(float o, float inv, float lo, float hi, ref float tIn, ref float tOut)
        {
            if (float.IsInfinity(inv)) return o >= lo && o <= hi;
            float a = (lo - o) * inv, b = (hi - o) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > tIn) tIn = a;
            if (b < tOut) tOut = b;
            return tIn <= tOut;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool BoxHit(in JBoundingBox b, in JVector o, in JVector inv, float best)
        {
            float tIn = 0f, tOut = best;
            return Slab(o.X, inv.X, b.Min.X, b.Max.X, ref tIn, ref tOut)
                && Slab(o.Y, inv.Y, b.Min.Y, b.Max.Y, ref tIn, ref tOut)
                && Slab(o.Z, inv.Z, b.Min.Z, b.Max.Z, ref tIn, ref tOut);
        }
    }
}
