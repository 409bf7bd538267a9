using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Tracks;

/// <summary>
/// The pure mesh data of one layout, made on worker threads from its description alone: the builder's road picture
/// and strip, the landscape, its collision ground and the stand-in props, and (from <see cref="StartArt"/>) the
/// art's road, ground and prop pictures. A race starts them as soon as its level is known, so they are made while
/// the program does other things (the garage, the store, the scene's other objects); <see cref="TrackBuilder"/> and
/// the art pass then only wait for what is not made yet, and make every scene object on the main thread, in the
/// same order as ever. The jobs read only the description and the centre line, and what they make is the same
/// whenever and wherever they run.
/// </summary>
public sealed class TrackMeshJobs
{
    /// <summary>Margin of landscape round the route's bounds, metres.</summary>
    const float LandMargin = 220f;

    public readonly TrackData data;
    public readonly CentreLine line;
    internal readonly TrackTerrain terrain;
    /// <summary>The landscape's extent (x, z).</summary>
    internal readonly Vector2 min, max;
    internal readonly Task<Mesh> roadPicture, roadStrip, land, landCollider, props;

    // A bare track (description and line) is all the art's pictures read.
    readonly BuiltTrack shape;
    Task<Mesh>? artRoad, artLand;
    Task<(Mesh mesh, Mesh? glow)>? artProps;
    Task<Mesh[]>? artBarriers;

    public TrackMeshJobs(TrackData data) : this(data, new CentreLine(data.points)) { }

    public TrackMeshJobs(TrackData data, CentreLine line)
    {
        this.data = data;
        this.line = line;
        shape = new BuiltTrack { data = data, line = line };
        roadPicture = Task.Run(() => TrackBuilder.RoadPicture(data, line));
        roadStrip = Task.Run(() => TrackBuilder.RoadStrip(data, line));

        terrain = new TrackTerrain(data, line);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in line.position) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        min = new Vector2(lo.X - LandMargin, lo.Z - LandMargin);
        max = new Vector2(hi.X + LandMargin, hi.Z + LandMargin);
        float cell = MathF.Max(6f, MathF.Max(max.X - min.X, max.Y - min.Y) / 220f);
        var ground = terrain;
        Vector2 from = min, to = max;
        land = Task.Run(() => ground.BuildMesh(from, to, cell));
        landCollider = land.ContinueWith(done => TerrainCollider.Build(done.Result, line, ground.OpenCountry + TrackBuilder.FineGroundMargin),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        var track = shape;
        props = Task.Run(() => TrackProps.BuildMesh(track, ground, from, to));
    }

    /// <summary>Starts the art's pictures of the road, the ground, the props and the barriers (once; later calls do nothing).</summary>
    public TrackMeshJobs StartArt()
    {
        if (artRoad != null) return this;
        var track = shape;
        var d = data;
        artRoad = Task.Run(() => Art.TrackArt.RoadPicture(track));
        artLand = land.ContinueWith(done => Art.TrackArt.TerrainPicture(done.Result, d),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        artProps = Task.Run(() => (Art.PropArt.Build(track), Art.PropArt.BuildGlow(track)));
        artBarriers = Task.Run(() => Art.TrackArt.BarrierPieces(track));
        return this;
    }

    internal Task<Mesh> ArtRoad => StartArt().artRoad!;
    internal Task<Mesh> ArtLand => StartArt().artLand!;
    internal Task<(Mesh mesh, Mesh? glow)> ArtProps => StartArt().artProps!;
    internal Task<Mesh[]> ArtBarriers => StartArt().artBarriers!;

    /// <summary>The result of a job, on the caller's thread: its own exception if it failed.</summary>
    internal static T Wait<T>(Task<T> job) => job.GetAwaiter().GetResult();
}
