using System.Numerics;
using System.Runtime.CompilerServices;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

// A truck kind's meshes, made once and shared by every truck of the kind, and its bodies in other paints.
public static partial class TruckArt
{
    sealed class Parts
    {
        public Mesh body = null!, glass = null!, lamps = null!, wheel = null!, wheelLeft = null!, shadow = null!;
        public Vector3[] brakeLights = Array.Empty<Vector3>();
        /// <summary>The lenses of all brake lights in one mesh, and the places it was made for.</summary>
        public Mesh? brakeLenses;
        public Vector3[] brakeLensPlaces = Array.Empty<Vector3>();
        /// <summary>How far each exhaust tip sits behind its flame point (the flame starts at the tip).</summary>
        public float[] exhaustShift = Array.Empty<float>();

        // What a repaint shares with the truck kind's own look: the hidden-face test's answers for the body, the
        // body with its small parts, the small parts and the speck (the same boxes in every paint), and the
        // wheels the stand-ins bake in. A repaint then only builds the body's boxes again in its colours.
        public readonly KeptFaces?[] kept = new KeptFaces?[4];
        public Mesh wheelTen = null!, wheelHex = null!;
        /// <summary>Bodies in other paints, made once per paint (on the main thread): a field of eight shares a few of them.</summary>
        public readonly Dictionary<Vector4, Mesh> repainted = new();
    }

    // Per truck kind, made once by whichever thread asks first (a worker started by Prepare, or the decoration):
    // the other waits for it instead of making it again.
    static readonly ConditionalWeakTable<VehicleDefinition, Lazy<Parts>> cache = new();

    static Parts PartsOf(VehicleDefinition def) =>
        cache.GetValue(def, d => new Lazy<Parts>(() => Build(d), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Starts making the looks of <paramref name="trucks"/> on a worker thread, in their order, and returns at once:
    /// a scene's decoration then finds them made, or waits for the one under way, or makes one the worker has not
    /// reached. What is made is the same whichever thread makes it (the meshes read only the definition).
    /// </summary>
    public static Task Prepare(IReadOnlyList<VehicleDefinition> trucks)
    {
        var kinds = trucks.Where(d => d.Body.Cab != null).ToArray();
        if (kinds.Length == 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            // A truck whose look cannot be made fails again, with its own error, where it is decorated.
            foreach (var def in kinds)
                try { PartsOf(def); }
                catch (Exception) { }
        });
    }

    static Parts Build(VehicleDefinition def) => Build(def, def.Body);

    /// <summary>
    /// Gives a decorated truck a body of another paint, on the parts <see cref="BodyShape.Painted"/> says (as the
    /// garage paints them); its own cab colour gives back its own look. The mesh is made once per truck kind and paint.
    /// </summary>
    public static void Repaint(GameObject vehicle, VehicleDefinition def, Vector4 paint)
    {
        if (def.Body.Cab == null) return;
        var filter = vehicle.transform.Find("Body")?.GetComponent<MeshFilter>();
        if (filter == null) return;
        var parts = PartsOf(def);
        if (!parts.repainted.TryGetValue(paint, out var mesh))
        {
            mesh = Vector4.DistanceSquared(paint, def.Body.Cab.Color) < 1e-6f ? parts.body : Build(def, def.Body.Painted(paint), like: parts).body;
            parts.repainted[paint] = mesh;
        }
        filter.sharedMesh = mesh;
    }

    /// <summary>
    /// A body built afresh, owing nothing to the truck kind's kept parts, with or without its hidden faces (to check
    /// that leaving them out changes no pixel, and that a repaint is what building its paint alone gives).
    /// </summary>
    internal static Mesh FreshBody(VehicleDefinition def, bool withHidden, Vector4? paint = null) =>
        Build(def, paint is { } p ? def.Body.Painted(p) : def.Body, withHidden).body;
}
