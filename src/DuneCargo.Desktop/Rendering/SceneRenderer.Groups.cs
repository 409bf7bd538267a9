using Raylib_cs;
using EMesh = DuneCargo.Engine.Mesh;

namespace DuneCargo.Desktop.Rendering;

sealed unsafe partial class SceneRenderer
{
    // ---- pieces drawn together ----

    // Lighting by lighting, each front to back: the order the group's triangles go in.
    static readonly Comparison<DrawItem> GroupOrder = (a, b) =>
        a.kind != b.kind ? ((int)a.kind).CompareTo((int)b.kind) : a.distance.CompareTo(b.distance);

    /// <summary>
    /// Folds the pieces of <paramref name="whole"/> that were just collected (opaque[<paramref name="from"/>..]) into
    /// one item per kind of lighting, drawn from the pieces' shared buffers. They share the whole's material and
    /// matrix; the group sorts in at its nearest piece and draws its pieces front to back. Pieces outside the
    /// batch, and a kind with a single piece, stay items of their own.
    /// </summary>
    void Group(EMesh whole, EMesh[] pieces, int from)
    {
        var batch = cache.Batch(whole, pieces);
        if (batch == null) return;
        for (int i = from; i < opaqueCount; i++)
            if (batch.Stale(opaque[i].mesh))
            {
                batch = cache.Batch(whole, pieces, rebuild: true);
                if (batch == null) return;
                break;
            }
        opaque.AsSpan(from, opaqueCount - from).Sort(GroupOrder);
        int write = from, at = from;
        while (at < opaqueCount)
        {
            var kind = opaque[at].kind;
            int start = groupedCount;
            DrawItem first = default;
            float nearest = float.MaxValue;
            for (; at < opaqueCount && opaque[at].kind == kind; at++)
            {
                ref var item = ref opaque[at];
                if (!batch.Has(item.mesh)) { opaque[write++] = item; continue; }
                if (groupedCount == start) first = item;
                if (groupedCount == grouped.Length) Array.Resize(ref grouped, grouped.Length * 2);
                grouped[groupedCount++] = item.mesh;
                nearest = MathF.Min(nearest, item.distance);
            }
            int count = groupedCount - start;
            if (count == 0) continue;
            if (count == 1) { groupedCount = start; opaque[write++] = first; continue; }
            first.mesh = whole;
            first.batch = batch;
            first.groupStart = start;
            first.groupCount = count;
            first.distance = nearest;
            opaque[write++] = first;
        }
        opaqueCount = write;
    }

    void DrawGroup(in DrawItem item)
    {
        var batch = item.batch!;
        Bind(in item);
        batch.Begin();
        int alone = 0;
        for (int k = item.groupStart; k < item.groupStart + item.groupCount; k++)
            if (!batch.Add(grouped[k])) alone++;
        for (int i = 0; i < batch.Pages; i++)
        {
            var (vao, indices) = batch.Prepare(i);
            if (indices == 0 || !Rlgl.EnableVertexArray(vao)) continue;
            Rlgl.DrawVertexArrayElements(0, indices, null);
            DrawCalls++;
            Triangles += indices / 3;
        }
        Rlgl.DisableVertexArray();
        if (alone == 0) return;
        // What did not fit its page (a stand-in two pieces share, asked for twice) is drawn on its own.
        batch.Begin();
        for (int k = item.groupStart; k < item.groupStart + item.groupCount; k++)
        {
            if (batch.Add(grouped[k])) continue;
            var parts = cache.Mesh(grouped[k], out var partBounds, out _);
            DrawParts(in item, parts, partBounds);
        }
    }
}
