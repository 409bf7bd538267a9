using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace DuneCargo.Game.Race.Ghosts;

/// <summary>
/// One recorded lap kept across launches: every physics step's pose and inputs, with the lap clock and the
/// distance along the lap at that step. The file is small and versioned: a header (magic, format, game version,
/// scene, layout, truck, lap time) and the frames compressed after it.
/// </summary>
public sealed class GhostLap
{
    public const int FormatVersion = 1;
    static readonly byte[] Magic = "DCGHOST\0"u8.ToArray();
    /// <summary>A lap longer than this (an hour at 50 steps a second) is not a lap this game records.</summary>
    const int MaxFrames = 180_000;

    public string gameVersion = CurrentGameVersion;
    public string scene = "";
    /// <summary>Which layout, down to its control points (<see cref="LayoutKey"/>).</summary>
    public string layout = "";
    public string truck = "";
    public float lapTime;
    public VehicleState[] frames = Array.Empty<VehicleState>();
    /// <summary>Lap clock and distance along the lap at each frame, both rising.</summary>
    public float[] times = Array.Empty<float>(), distances = Array.Empty<float>();

    /// <summary>
    /// The game's version ("1.0.0"); a ghost from another version is not offered. The source revision the build
    /// tool appends after a '+' is left out: builds of one release share their ghosts.
    /// </summary>
    public static string CurrentGameVersion { get; } =
        (typeof(GhostLap).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0").Split('+')[0];

    /// <summary>A layout's id with a hash of its control points: an edited layout makes old ghosts foreign.</summary>
    public static string LayoutKey(TrackData track)
    {
        ulong h = 14695981039346656037UL;
        foreach (var p in track.points)
            foreach (float v in p)
            {
                h ^= (ulong)BitConverter.SingleToInt32Bits(v);
                h *= 1099511628211UL;
            }
        return track.id + ":" + h.ToString("x16");
    }

    /// <summary>
    /// The lap clock when the ghost reached <paramref name="lapDistance"/>, between the two frames either side;
    /// the lap time past its last frame.
    /// </summary>
    public float TimeAt(float lapDistance)
    {
        int n = distances.Length;
        if (n == 0) return 0f;
        if (lapDistance <= distances[0]) return times[0];
        if (lapDistance >= distances[n - 1]) return MathF.Max(times[n - 1], lapTime);
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] <= lapDistance) lo = mid; else hi = mid;
        }
        float span = distances[hi] - distances[lo];
        float f = span > 1e-4f ? (lapDistance - distances[lo]) / span : 0f;
        return times[lo] + (times[hi] - times[lo]) * f;
    }

    /// <summary>Writes the file beside itself first and renames it over the old one, so a crash never leaves half a ghost.</summary>
    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(FormatVersion);
                w.Write(gameVersion);
                w.Write(scene);
                w.Write(layout);
                w.Write(truck);
                w.Write(lapTime);
                w.Write(frames.Length);
            }
            using (var z = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true))
            using (var w = new BinaryWriter(z))
                for (int i = 0; i < frames.Length; i++)
                {
                    var s = frames[i];
                    w.Write(times[i]); w.Write(distances[i]);
                    Put(w, s.Position); Put(w, s.Velocity); Put(w, s.AngularVelocity);
                    w.Write(s.Rotation.X); w.Write(s.Rotation.Y); w.Write(s.Rotation.Z); w.Write(s.Rotation.W);
                    w.Write(s.Throttle); w.Write(s.Brake); w.Write(s.Handbrake); w.Write(s.Steer);
                }
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    static void Put(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static Vector3 Get(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// Reads a ghost file; null with the reason when it is missing, damaged, of another format, game version or
    /// layout, or holds no usable lap.
    /// </summary>
    public static GhostLap? Read(string path, string expectedLayout, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) { problem = "no ghost file"; return null; }
        try
        {
            using var file = File.OpenRead(path);
            using var r = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
            var magic = r.ReadBytes(Magic.Length);
            if (!magic.AsSpan().SequenceEqual(Magic)) { problem = "not a ghost file"; return null; }
            int format = r.ReadInt32();
            if (format != FormatVersion) { problem = $"ghost format {format}, this game reads {FormatVersion}"; return null; }
            var g = new GhostLap { gameVersion = r.ReadString(), scene = r.ReadString(), layout = r.ReadString(), truck = r.ReadString(), lapTime = r.ReadSingle() };
            if (g.gameVersion != CurrentGameVersion) { problem = $"recorded by game version {g.gameVersion}"; return null; }
            if (g.layout != expectedLayout) { problem = $"recorded on another layout ({g.layout})"; return null; }
            int n = r.ReadInt32();
            if (n < 2 || n > MaxFrames || !(g.lapTime > 0f) || !float.IsFinite(g.lapTime)) { problem = "holds no usable lap"; return null; }
            g.frames = new VehicleState[n];
            g.times = new float[n];
            g.distances = new float[n];
            using var z = new DeflateStream(file, CompressionMode.Decompress);
            using var zr = new BinaryReader(z);
            for (int i = 0; i < n; i++)
            {
                g.times[i] = zr.ReadSingle(); g.distances[i] = zr.ReadSingle();
                var pos = Get(zr); var vel = Get(zr); var ang = Get(zr);
                var rot = new Quaternion(zr.ReadSingle(), zr.ReadSingle(), zr.ReadSingle(), zr.ReadSingle());
                g.frames[i] = new VehicleState(pos, rot, vel, ang, zr.ReadSingle(), zr.ReadSingle(), zr.ReadSingle(), zr.ReadSingle());
                if (!float.IsFinite(pos.X + pos.Y + pos.Z + g.times[i] + g.distances[i])) { problem = $"frame {i} is damaged"; return null; }
            }
            return g;
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or InvalidDataException or UnauthorizedAccessException)
        {
            problem = e is EndOfStreamException ? "the file is cut short" : "cannot be read: " + e.Message;
            return null;
        }
    }
}
