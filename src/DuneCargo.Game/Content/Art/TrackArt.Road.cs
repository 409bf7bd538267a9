using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

// The road picture and the barriers' pieces, each with its stand-ins for far off.
public static partial class TrackArt
{
    // ------------------------------------------------------------------ road

    static Vector4 V(float[] rgb, float shade = 1f) => RoadMeshBuilder.Colour(rgb, shade);

    /// <summary>
    /// The road surface with its markings as one mesh lying just on the collider strip. UVs run across (u) and
    /// along (v) the road in metres / 5 so the surface texture follows the bends.
    /// </summary>
    public static Mesh RoadPicture(BuiltTrack t)
    {
        var d = t.data;
        var line = t.line;
        int n = line.Count;
        float half = d.width * 0.5f, outer = half + d.shoulder;
        bool paved = d.surface == "asphalt";
        var road = V(d.colours.road);
        var shoulder = V(d.colours.shoulder);
        var white = new Vector4(0.93f, 0.93f, 0.9f, 1f);
        var kerbRed = new Vector4(0.82f, 0.1f, 0.08f, 1f);
        var kerbWhite = new Vector4(0.95f, 0.95f, 0.93f, 1f);
        // A dirt road has no paint: its edges are darker where the wheels have packed it.
        var edge = paved ? white : road * 0.82f;
        edge.W = 1f;

        // Kerbs where the road bends, widened a little so they start before the turn-in.
        var bend = new bool[n];
        int reach = Math.Max(1, (int)(12f / line.spacing));
        for (int i = 0; i < n; i++)
        {
            if (MathF.Abs(line.curvature[i]) < KerbCurvature) continue;
            for (int j = -reach; j <= reach; j++) bend[((i + j) % n + n) % n] = true;
        }

        // Kerbs lie on the shoulder; a road without one has no room for them.
        float kerbWidth = MathF.Min(KerbWidth, d.shoulder);
        void Span(ShapeMeshBuilder to, int i, int k, float a, float b, Vector4 colour, float lift)
        {
            float s0 = i * line.spacing, s1 = (k == 0 ? n : k) * line.spacing;
            var p0 = line.position[i]; var r0 = line.right[i]; var u0 = line.up[i];
            var p1 = line.position[k]; var r1 = line.right[k]; var u1 = line.up[k];
            var A = p0 + r0 * a + u0 * lift; var B = p1 + r1 * a + u1 * lift;
            var C = p1 + r1 * b + u1 * lift; var D = p0 + r0 * b + u0 * lift;
            to.color = colour;
            to.AddQuad(A, B, C, D, u0, u1, u1, u0, new(a / 5f, s0 / 5f), new(a / 5f, s1 / 5f), new(b / 5f, s1 / 5f), new(b / 5f, s0 / 5f));
        }
        Vector4 Surface(int i)
        {
            // Slow variation in the surface's tone, so long straights do not look printed.
            var c = road * (0.93f + 0.09f * TrackTerrain.Noise(i * line.spacing / 37f, 3.3f));
            c.W = 1f;
            return c;
        }
        // The strips in pieces along the road, each with a plainer stand-in for when it is far off. The pieces are
        // made side by side (this is the slowest of a track's pictures); the whole road is the pieces one after the
        // other, then the start's markings.
        Mesh? Piece(int first, int end)
        {
            var piece = new ShapeMeshBuilder();
            for (int i = first; i < end; i++)
            {
                float s = i * line.spacing;
                var surface = Surface(i);
                bool kerb = bend[i] && kerbWidth > 0.2f;
                bool kerbBlock = ((int)(s / 2f) & 1) == 0;
                var kc = kerbBlock ? kerbRed : kerbWhite;
                int k = (i + 1) % n;
                foreach (float side in new[] { -1f, 1f })
                {
                    float Lat(float x) => side * x;
                    float edgeIn = half, edgeOut = half + (kerb ? kerbWidth : 0f);
                    if (outer - edgeOut > 0.01f) StripSide(Lat(edgeOut), Lat(outer), shoulder, 0.02f);
                    if (kerb) StripSide(Lat(edgeIn), Lat(edgeOut), kc, 0.05f);
                    StripSide(Lat(half - LineWidth), Lat(edgeIn), edge, 0.025f);
                }
                bool dash = paved && ((int)(s / 3f) % 3) == 0;
                if (dash)
                {
                    StripSide(-(half - LineWidth), -0.12f, surface, 0.02f);
                    StripSide(0.12f, half - LineWidth, surface, 0.02f);
                    Span(piece, i, k, -0.12f, 0.12f, white, 0.025f);
                }
                // Between dashes the surface is one strip from edge line to edge line: the same picture in two
                // triangles instead of six.
                else StripSide(-(half - LineWidth), half - LineWidth, surface, 0.02f);

                void StripSide(float a, float b, Vector4 c, float lift)
                {
                    if (a > b) (a, b) = (b, a);
                    Span(piece, i, k, a, b, c, lift);
                }
            }
            if (piece.vertexCount == 0) return null;
            var full = piece.ToMesh("RoadPiece");
            float radius = full.bounds.extents.Length();
            int farStep = FarStep(first, end, RoadFarStep, RoadFarSag), fartherStep = FarStep(first, end, RoadFartherStep, RoadFartherSag);
            // A tight bend may keep its full picture to the fog; a stand-in is set only where it saves triangles.
            var far = farStep > 1 || paved ? FarPiece(first, end, farStep) : full;
            if (far.triangles.Length < full.triangles.Length) MeshLod.Set(full, far, radius * ReferencePixelsPerMetre / RoadFarMetres);
            else far = full;
            var farther = fartherStep > farStep ? FarPiece(first, end, fartherStep) : far;
            if (farther.triangles.Length < far.triangles.Length) MeshLod.Set(far, farther, radius * ReferencePixelsPerMetre / RoadFartherMetres);
            return full;
        }
        // The longest span, up to maxStep samples, whose chord strays at most sag metres from the road's curve.
        int FarStep(int first, int end, int maxStep, float sag)
        {
            float curvature = 0f;
            for (int i = first; i <= Math.Min(end, n - 1); i++) curvature = MathF.Max(curvature, MathF.Abs(line.curvature[i]));
            int step = maxStep;
            while (step > 1 && step * line.spacing * step * line.spacing * curvature / 8f > sag) step /= 2;
            return step;
        }
        // Far off, a piece is its surface, edge lines and shoulders in spans of several samples: the centre dashes are
        // under a pixel tall there. Kerbs keep their red and white blocks, laid along the spans' chords so they meet
        // the edge lines.
        Mesh FarPiece(int first, int end, int step)
        {
            bool Kerb(int j) => bend[j] && kerbWidth > 0.2f;
            var far = new ShapeMeshBuilder();
            for (int i = first; i < end; i += step)
            {
                int stop = Math.Min(i + step, end), k = stop % n;
                Span(far, i, k, -(half - LineWidth), half - LineWidth, Surface(i), 0.02f);
                foreach (float side in new[] { -1f, 1f })
                {
                    float lo(float x, float y) => MathF.Min(side * x, side * y);
                    float hi(float x, float y) => MathF.Max(side * x, side * y);
                    Span(far, i, k, lo(half - LineWidth, half), hi(half - LineWidth, half), edge, 0.025f);
                    if (outer - half <= 0.01f) continue;
                    int kerbs = 0;
                    for (int j = i; j < stop; j++) kerbs += Kerb(j) ? 1 : 0;
                    if (kerbs == 0) { Span(far, i, k, lo(half, outer), hi(half, outer), shoulder, 0.02f); continue; }
                    // Kerbed all along, the shoulder beyond is one strip; where a kerb starts or ends, one per sample.
                    bool even = kerbs == stop - i;
                    float kerbOut = half + kerbWidth;
                    if (even && outer - kerbOut > 0.01f) Span(far, i, k, lo(kerbOut, outer), hi(kerbOut, outer), shoulder, 0.02f);
                    for (int j = i; j < stop; j++)
                    {
                        float t0 = (j - i) / (float)(stop - i), t1 = (j + 1 - i) / (float)(stop - i);
                        float edgeOut = half + (Kerb(j) ? kerbWidth : 0f);
                        if (!even && outer - edgeOut > 0.01f) ChordSpan(far, i, k, t0, t1, lo(edgeOut, outer), hi(edgeOut, outer), shoulder, 0.02f);
                        if (Kerb(j))
                        {
                            bool block = ((int)(j * line.spacing / 2f) & 1) == 0;
                            ChordSpan(far, i, k, t0, t1, lo(half, edgeOut), hi(half, edgeOut), block ? kerbRed : kerbWhite, 0.05f);
                        }
                    }
                }
            }
            return far.ToMesh("RoadPieceFar");
        }
        // Part t0..t1 of the span from sample i to k, on the straight lines between its ends.
        void ChordSpan(ShapeMeshBuilder to, int i, int k, float t0, float t1, float a, float b, Vector4 colour, float lift)
        {
            float s0 = i * line.spacing, s1 = (k == 0 ? n : k <= i ? k + n : k) * line.spacing;
            var p0 = line.position[i]; var r0 = line.right[i]; var u0 = line.up[i];
            var p1 = line.position[k]; var r1 = line.right[k]; var u1 = line.up[k];
            Vector3 At(float lat, float t) => Vector3.Lerp(p0 + r0 * lat + u0 * lift, p1 + r1 * lat + u1 * lift, t);
            var ua = Vector3.Normalize(Vector3.Lerp(u0, u1, t0)); var ub = Vector3.Normalize(Vector3.Lerp(u0, u1, t1));
            float v0 = float.Lerp(s0, s1, t0) / 5f, v1 = float.Lerp(s0, s1, t1) / 5f;
            to.color = colour;
            to.AddQuad(At(a, t0), At(a, t1), At(b, t1), At(b, t0), ua, ub, ub, ua, new(a / 5f, v0), new(a / 5f, v1), new(b / 5f, v1), new(b / 5f, v0));
        }
        var made = new Mesh?[(n + RoadPieceSamples - 1) / RoadPieceSamples];
        Parallel.For(0, made.Length, c => made[c] = Piece(c * RoadPieceSamples, Math.Min(n, (c + 1) * RoadPieceSamples)));
        var pieces = made.OfType<Mesh>().ToList();

        // Chequered start and finish line across the road, and the grid boxes behind it.
        var mb = new ShapeMeshBuilder();
        var black = new Vector4(0.08f, 0.08f, 0.08f, 1f);
        int squares = Math.Max(4, (int)(d.width / 1.5f));
        float sq = d.width / squares;
        for (int row = 0; row < 2; row++)
            for (int c = 0; c < squares; c++)
            {
                float sa = -0.75f + row * 0.75f;
                var A = line.PointAt(sa, -half + c * sq, 0.035f);
                var B = line.PointAt(sa + 0.75f, -half + c * sq, 0.035f);
                var C = line.PointAt(sa + 0.75f, -half + (c + 1) * sq, 0.035f);
                var D = line.PointAt(sa, -half + (c + 1) * sq, 0.035f);
                mb.color = (row + c) % 2 == 0 ? white : black;
                var up = line.up[0];
                mb.AddQuad(A, B, C, D, up, up, up, up, default, default, default, default);
            }
        float lane = MathF.Min(d.width * 0.25f, 4.5f);
        for (int i = 0; i < TrackBuilder.GridSlots; i++)
        {
            float s = -t.SlotDistance(i + 1) + 3.2f;
            float lat = i % 2 == 0 ? -lane : lane;
            mb.color = white;
            GroundQuad(mb, line, s, s + 0.35f, lat - 1.6f, lat + 1.6f, 0.035f);
            GroundQuad(mb, line, s - 2.2f, s + 0.35f, lat - 1.6f, lat - 1.3f, 0.035f);
            GroundQuad(mb, line, s - 2.2f, s + 0.35f, lat + 1.3f, lat + 1.6f, 0.035f);
        }
        if (mb.vertexCount > 0) pieces.Add(mb.ToMesh("RoadStart"));
        var picture = Joined("RoadPicture", pieces);
        MeshLod.SetPieces(picture, pieces.ToArray());
        return picture;
    }

    /// <summary>One mesh holding the parts one after the other, as if they had been built in one builder.</summary>
    static Mesh Joined(string name, List<Mesh> parts)
    {
        int vc = parts.Sum(p => p.vertexCount), tc = parts.Sum(p => p.triangles.Length);
        var v = new Vector3[vc]; var nrm = new Vector3[vc]; var uv = new Vector2[vc]; var col = new Vector4[vc];
        var tri = new int[tc];
        int at = 0, ti = 0;
        foreach (var p in parts)
        {
            p.vertices.CopyTo(v, at); p.normals.CopyTo(nrm, at); p.uv.CopyTo(uv, at); p.colors.CopyTo(col, at);
            foreach (int i in p.triangles) tri[ti++] = i + at;
            at += p.vertexCount;
        }
        var m = new Mesh { name = name, vertices = v, normals = nrm, uv = uv, colors = col, triangles = tri };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    /// <summary>Centre-line samples in a piece of the road picture (64 m at the usual 2 m spacing).</summary>
    const int RoadPieceSamples = 32;
    /// <summary>
    /// Beyond these distances (at 1280x720, 60°) a piece of road draws plain, then plainer: the centre dashes lie
    /// flat on the road, and from a truck's height a 2 m dash is a third of a pixel tall at the first.
    /// </summary>
    const float RoadFarMetres = 120f, RoadFartherMetres = 400f;
    /// <summary>
    /// Samples the plain pieces' spans reach over at most, and how far (metres) a span's chord may stray from the
    /// curve: a quarter of a pixel at each distance. Bends take shorter spans.
    /// </summary>
    const int RoadFarStep = 4, RoadFartherStep = 8;
    const float RoadFarSag = 0.05f, RoadFartherSag = 0.15f;

    // ------------------------------------------------------------------ barriers

    /// <summary>Centre-line samples in a piece of the barriers (128 m at the usual 2 m spacing), both sides together.</summary>
    const int BarrierPieceSamples = 64;
    /// <summary>Samples a far barrier's faces reach over at most, within one stripe.</summary>
    const int BarrierFarStep = 4;

    /// <summary>
    /// The track builder's barriers again in pieces along the road, so the renderer culls them piece by piece,
    /// each with a stand-in for far off whose faces run the length of a stripe instead of one sample and which
    /// leaves out the top: from a truck's height a barrier's top is a tenth of a pixel tall at that distance. The
    /// same stripes in about half the triangles. Together the pieces are exactly the whole barrier mesh.
    /// </summary>
    public static Mesh[] BarrierPieces(BuiltTrack t)
    {
        var d = t.data;
        var line = t.line;
        int n = line.Count;
        float inner = d.width * 0.5f + d.shoulder, h = d.barrierHeight;
        var main = RoadMeshBuilder.Colour(d.colours.barrier);
        var stripe = RoadMeshBuilder.Colour(d.colours.barrierStripe);
        var pieces = new Mesh[(n + BarrierPieceSamples - 1) / BarrierPieceSamples];
        for (int c = 0; c < pieces.Length; c++)
        {
            int first = c * BarrierPieceSamples, end = Math.Min(n, first + BarrierPieceSamples);
            var near = new RoadMeshBuilder((end - first) * 24);
            var far = new RoadMeshBuilder((end - first) * 12);
            foreach (int side in new[] { -1, 1 })
            {
                for (int i = first; i < end; i++)
                    TrackBuilder.BarrierSegment(near, line, side, inner, h, i, (i + 1) % n, TrackBuilder.BarrierColour(line, i, main, stripe), main);
                for (int i = first; i < end;)
                {
                    var colour = TrackBuilder.BarrierColour(line, i, main, stripe);
                    int stop = i + 1;
                    while (stop < end && stop - i < BarrierFarStep && TrackBuilder.BarrierColour(line, stop, main, stripe) == colour) stop++;
                    TrackBuilder.BarrierSegment(far, line, side, inner, h, i, stop % n, colour, main, top: false);
                    i = stop;
                }
            }
            var piece = near.ToMesh("BarrierPiece");
            MeshLod.Set(piece, far.ToMesh("BarrierPieceFar"), piece.bounds.extents.Length() * ReferencePixelsPerMetre / RoadFarMetres);
            pieces[c] = piece;
        }
        return pieces;
    }

    static void GroundQuad(ShapeMeshBuilder mb, CentreLine line, float s0, float s1, float l0, float l1, float lift)
    {
        line.Frame(s0, out _, out _, out _, out var up);
        mb.AddQuad(line.PointAt(s0, l0, lift), line.PointAt(s1, l0, lift), line.PointAt(s1, l1, lift), line.PointAt(s0, l1, lift),
            up, up, up, up, default, default, default, default);
    }
}
