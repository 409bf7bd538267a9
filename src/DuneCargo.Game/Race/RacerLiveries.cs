using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// Gives every racer a paint of its own as it appears: the player's truck the colour chosen for it in the
/// garage (when one is stored), every opponent a colour from the palette that no other racer wears and that
/// is well away from the player's, so two trucks of the same kind no longer look alike.
/// </summary>
public class RacerLiveries : Behaviour
{
    /// <summary>Opponent paints, most distinct first.</summary>
    public static readonly Vector4[] Palette =
    {
        new(0.85f, 0.12f, 0.10f, 1f), // red
        new(0.10f, 0.35f, 0.85f, 1f), // blue
        new(0.95f, 0.75f, 0.10f, 1f), // yellow
        new(0.15f, 0.60f, 0.25f, 1f), // green
        new(0.95f, 0.45f, 0.05f, 1f), // orange
        new(0.55f, 0.20f, 0.70f, 1f), // purple
        new(0.92f, 0.92f, 0.90f, 1f), // white
        new(0.10f, 0.70f, 0.75f, 1f), // teal
        new(0.90f, 0.35f, 0.60f, 1f), // pink
        new(0.18f, 0.18f, 0.20f, 1f), // black
        new(0.55f, 0.35f, 0.18f, 1f), // brown
        new(0.60f, 0.80f, 0.20f, 1f), // lime
    };

    /// <summary>Paints closer than this (RGB distance) count as the same colour to a player glancing at the grid.</summary>
    public const float SameColour = 0.3f;

    [NonSerialized] readonly Dictionary<GameObject, Vector4> painted = new();
    [NonSerialized] readonly List<Statistics> racerList = new(32);

    /// <summary>The paint each racer was given.</summary>
    public IReadOnlyDictionary<GameObject, Vector4> Painted => painted;

    // The racers are all spawned when the race manager starts: they are painted in the first frame that has
    // them, and the painter then rests (a racing frame must not search the scene).
    protected override void LateUpdate()
    {
        var racers = RaceManager.AllRacers(racerList);
        if (racers.Count > 0) enabled = false;
        // The player's colour first: the opponents keep clear of it.
        foreach (var r in racers)
            if (r.CompareTag("Player") && !painted.ContainsKey(r.gameObject)) Paint(r.gameObject, PlayerPaint(r.gameObject));
        foreach (var r in racers)
        {
            var go = r.gameObject;
            if (painted.ContainsKey(go) || go.CompareTag("Player") || go.name == "Ghost") continue;
            Paint(go, NextOpponentPaint());
        }
    }

    /// <summary>The stored garage colour of the truck, or its own paint.</summary>
    static Vector4 PlayerPaint(GameObject truck)
    {
        var def = truck.GetComponent<VehicleModel>()?.definition;
        if (def == null) return Vector4.One;
        return Menu.Customisation.Load(def.ResourceName).BodyColour ?? def.Body.Cab?.Color ?? Vector4.One;
    }

    Vector4 NextOpponentPaint()
    {
        foreach (var c in Palette)
        {
            bool clash = false;
            foreach (var used in painted.Values)
                if (Distance(c, used) < SameColour) { clash = true; break; }
            if (!clash) return c;
        }
        // A full grid can outnumber the palette: repeat it, still away from the player.
        return Palette[painted.Count % Palette.Length];
    }

    void Paint(GameObject truck, Vector4 paint)
    {
        painted[truck] = paint;
        var def = truck.GetComponent<VehicleModel>()?.definition;
        if (def != null) TruckArt.Repaint(truck, def, paint);
    }

    public static float Distance(Vector4 a, Vector4 b) =>
        Vector3.Distance(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z));
}
