using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DuneCargo.Engine;

// The ray grid's build: the static shapes' boxes, triangle corners and filters, and each cell's entries.
internal sealed partial class PhysicsWorld
{
    sealed partial class RayGrid
    {
        public void EnsureBuilt(List<Collider> statics)
        {
            // A layer or collider setting changed somewhere (a respawned truck's layer, in a race): the grid is
            // regrouped only when one of its own shapes now filters differently.
            if (!stale && (seenLayerChanges != GameObject.LayerChanges || seenParamsEpoch != Collider.paramsEpoch)) ReadFilters();
            if (!stale) return;
            Build(statics);
        }

        // Runs once, in a race's first frame: compiled optimised at once rather than first as quick start-up code.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Build(List<Collider> statics)
        {
            stale = false;
            foreach (var c in loose) c.gridLoose = false;
            loose.Clear();
            looseShapes = 0;
            deadCount = 0;
            big.Clear();

            int n = 0;
            foreach (var c in statics) n += c.jshapes.Count;
            if (shapes.Length < n)
            {
                shapes = new RigidBodyShape[n];
                boxes = new JBoundingBox[n];
                tris = new JTriangle[n];
                isTri = new bool[n];
                layerBit = new int[n];
                trigger = new bool[n];
                dead = new bool[n];
                stamp = new int[n];
            }
            else
            {
                Array.Clear(shapes, n, count > n ? count - n : 0);
            }
            count = 0;
            float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
            foreach (var c in statics)
            {
                c.gridFirst = count;
                c.gridCount = c.jshapes.Count;
                foreach (var s in c.jshapes)
                {
                    var b = s.WorldBoundingBox;
                    b.Min -= new JVector(Pad);
                    b.Max += new JVector(Pad);
                    shapes[count] = s;
                    boxes[count] = b;
                    isTri[count] = s is TriangleShape ts && WorldCorners(ts, out tris[count]);
                    dead[count] = false;
                    stamp[count] = 0;
                    count++;
                    x0 = MathF.Min(x0, b.Min.X); z0 = MathF.Min(z0, b.Min.Z);
                    x1 = MathF.Max(x1, b.Max.X); z1 = MathF.Max(z1, b.Max.Z);
                }
            }
            entryCount = 0;
            runCount = 0;
            ReadFilters();
            queryId = 0;
            if (count == 0 || !float.IsFinite(x0 + z0 + x1 + z1))
            {
                nx = nz = 0;
                for (int i = 0; i < count; i++) big.Add(i);
                return;
            }
            cell = MathF.Max(MinCell, MathF.Max(x1 - x0, z1 - z0) / MaxCellsPerAxis);
            minX = x0; minZ = z0;
            nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell));
            nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell));
            int cells = nx * nz;
            if (cellStart.Length < cells + 1) cellStart = new int[cells + 1];
            else Array.Clear(cellStart, 0, cells + 1);

            // Every shape's pieces by cell, in shape order, then sorted by cell keeping that order. A triangle goes
            // only into the cells it reaches, with the box of its part over each: a road triangle spans the road, and
            // its box over a diagonal stretch covers three times the ground it does.
            var placed = new List<(int cell, Entry entry)>(count * 4);
            Span<JVector> row = stackalloc JVector[MaxClipped];
            Span<JVector> part = stackalloc JVector[MaxClipped];
            Span<JVector> spare = stackalloc JVector[MaxClipped];
            for (int i = 0; i < count; i++)
            {
                Range(boxes[i], out int ix0, out int ix1, out int iz0, out int iz1);
                if ((ix1 - ix0 + 1) * (iz1 - iz0 + 1) > MaxCellsPerShape) { big.Add(i); continue; }
                var entry = new Entry { box = boxes[i], index = i };
                if (!isTri[i] || (ix0 == ix1 && iz0 == iz1))
                {
                    for (int iz = iz0; iz <= iz1; iz++)
                        for (int ix = ix0; ix <= ix1; ix++)
                            placed.Add((iz * nx + ix, entry));
                    continue;
                }
                // A row of cells at a time: the triangle cut to the row, then the row's piece cut to each cell.
                ref readonly var t = ref tris[i];
                for (int iz = iz0; iz <= iz1; iz++)
                {
                    row[0] = t.V0; row[1] = t.V1; row[2] = t.V2;
                    int rn = Clip(row, 3, spare, 2, minZ + iz * cell - ClipPad, true);
                    rn = Clip(spare, rn, row, 2, minZ + (iz + 1) * cell + ClipPad, false);
                    if (rn == 0) continue;
                    float rx0 = row[0].X, rx1 = row[0].X;
                    for (int k = 1; k < rn; k++) { rx0 = MathF.Min(rx0, row[k].X); rx1 = MathF.Max(rx1, row[k].X); }
                    int jx0 = Math.Max(ix0, Math.Clamp((int)MathF.Floor((rx0 - ClipPad - minX) / cell), 0, nx - 1));
                    int jx1 = Math.Min(ix1, Math.Clamp((int)MathF.Floor((rx1 + ClipPad - minX) / cell), 0, nx - 1));
                    for (int ix = jx0; ix <= jx1; ix++)
                    {
                        int m = Clip(row, rn, spare, 0, minX + ix * cell - ClipPad, true);
                        m = Clip(spare, m, part, 0, minX + (ix + 1) * cell + ClipPad, false);
                        if (m == 0) continue;
                        var lo = part[0];
                        var hi = part[0];
                        for (int k = 1; k < m; k++) { lo = JVector.Min(lo, part[k]); hi = JVector.Max(hi, part[k]); }
                        entry.box = new JBoundingBox(lo - new JVector(ClipPad), hi + new JVector(ClipPad));
                        placed.Add((iz * nx + ix, entry));
                    }
                }
            }
            foreach (var (k, _) in placed) cellStart[k + 1]++;
            for (int k = 0; k < cells; k++) cellStart[k + 1] += cellStart[k];
            int total = cellStart[cells];
            if (entries.Length < total) entries = new Entry[total];
            entryCount = total;
            var fill = new int[cells];
            foreach (var (k, e) in placed) entries[cellStart[k] + fill[k]++] = e;
            RefreshEntryFilters();
            GroupCells(cells);
        }

        // Each cell's entries in runs of one filter (layer and trigger flag), each run in shape order: a query passes
        // over a run it does not accept (the ground under a sensor ray, the brake zones under a wheel) at once, and
        // meets the entries of the runs it does accept in shape order, as in one list.
        void GroupCells(int cells)
        {
            if (cellRuns.Length < cells + 1) cellRuns = new int[cells + 1];
            var byFilter = Comparer<Entry>.Create((a, b) =>
            {
                int c = a.layerBit.CompareTo(b.layerBit);
                if (c == 0) c = a.trigger.CompareTo(b.trigger);
                return c != 0 ? c : a.index.CompareTo(b.index);
            });
            var made = new List<Run>(cells + 16);
            int widest = 1;
            for (int k = 0; k < cells; k++)
            {
                cellRuns[k] = made.Count;
                int e0 = cellStart[k], e1 = cellStart[k + 1];
                if (e1 - e0 > 1) Array.Sort(entries, e0, e1 - e0, byFilter);
                int first = made.Count;
                for (int j = e0; j < e1; j++)
                {
                    if (j > e0 && entries[j].layerBit == entries[j - 1].layerBit && entries[j].trigger == entries[j - 1].trigger) continue;
                    made.Add(new Run { layerBit = entries[j].layerBit, trigger = entries[j].trigger, begin = j });
                }
                for (int r = first; r < made.Count; r++)
                {
                    var run = made[r];
                    run.end = r + 1 < made.Count ? made[r + 1].begin : e1;
                    made[r] = run;
                }
                widest = Math.Max(widest, made.Count - first);
            }
            cellRuns[cells] = made.Count;
            runs = made.ToArray();
            runCount = runs.Length;
            if (mergeAt.Length < widest)
            {
                mergeAt = new int[widest];
                mergeEnd = new int[widest];
            }
        }

        // Clipping a triangle by a cell's four sides leaves at most seven corners.
        const int MaxClipped = 8;
        // The part's box is grown by more than a shape's own: the clipped corners are computed, not given.
        const float ClipPad = 1e-2f;

        /// <summary>Keeps the part of a polygon on one side of an axis plane (x or z = at): above it or below it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        static int Clip(Span<JVector> src, int n, Span<JVector> dst, int axis, float at, bool keepAbove)
        {
            int m = 0;
            for (int k = 0; k < n; k++)
            {
                var a = src[k];
                var b = src[(k + 1) % n];
                float da = (axis == 0 ? a.X : a.Z) - at, db = (axis == 0 ? b.X : b.Z) - at;
                if (!keepAbove) { da = -da; db = -db; }
                if (da >= 0f) dst[m++] = a;
                if ((da >= 0f) != (db >= 0f)) dst[m++] = a + (b - a) * (da / (da - db));
            }
            return m;
        }

        void ReadFilters()
        {
            seenLayerChanges = GameObject.LayerChanges;
            seenParamsEpoch = Collider.paramsEpoch;
            bool changed = false;
            for (int i = 0; i < count; i++)
            {
                // Accept turns away a shape of no collider: nothing to spare it here.
                var owner = shapes[i] is IEngineShape es ? es.Owner : null;
                int layer = owner != null ? owner.gameObject.layer : -1;
                int bit = (uint)layer < 32u ? 1 << layer : 0;
                bool trig = owner != null && owner.isTrigger;
                if (bit != layerBit[i] || trig != trigger[i]) changed = true;
                layerBit[i] = bit;
                trigger[i] = trig;
            }
            // The cells are grouped by filter: a shape that changed group needs the grid built again.
            if (changed && runCount > 0) stale = true;
            else RefreshEntryFilters();
        }

        void RefreshEntryFilters()
        {
            for (int j = 0; j < entryCount; j++)
            {
                int i = entries[j].index;
                entries[j].layerBit = layerBit[i];
                entries[j].trigger = trigger[i];
            }
        }

        static bool WorldCorners(TriangleShape t, out JTriangle corners)
        {
            ref readonly var tri = ref t.Mesh.Indices[t.Index];
            var v = t.Mesh.Vertices;
            corners = new JTriangle(v[tri.IndexA], v[tri.IndexB], v[tri.IndexC]);
            var body = t.RigidBody;
            if (body == null) return false;
            // A body in its resting frame (a track's meshes) leaves the corners as they are, so the answers are
            // exactly the shape's own; a turned or moved one is only as close as rounding allows.
            if (body.Orientation != JQuaternion.Identity || body.Position != JVector.Zero)
            {
                corners.V0 = JVector.Transform(corners.V0, body.Orientation) + body.Position;
                corners.V1 = JVector.Transform(corners.V1, body.Orientation) + body.Position;
                corners.V2 = JVector.Transform(corners.V2, body.Orientation) + body.Position;
            }
            return true;
        }

        void Range(in JBoundingBox b, out int ix0, out int ix1, out int iz0, out int iz1)
        {
            ix0 = Math.Clamp((int)MathF.Floor((b.Min.X - minX) / cell), 0, nx - 1);
            ix1 = Math.Clamp((int)MathF.Floor((b.Max.X - minX) / cell), 0, nx - 1);
            iz0 = Math.Clamp((int)MathF.Floor((b.Min.Z - minZ) / cell), 0, nz - 1);
            iz1 = Math.Clamp((int)MathF.Floor((b.Max.Z - minZ) / cell), 0, nz - 1);
        }
    }
}
