using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

/// <summary>
/// Places the three starting-grid cameras around the trucks actually on the grid, once they are there: the
/// track's grid has twelve slots, a race fills only the first few, and views framed on the whole grid looked
/// at empty tarmac or sideways at the barrier. Front: ahead of the pack looking back at it; beside: at the
/// front corner, inside the barriers, along the pack; behind: high behind the last truck.
/// </summary>
public class StartingGridFraming : Behaviour
{
    /// <summary>Half the road's width, metres: the side camera stays inside it.</summary>
    public float roadHalfWidth = 8f;

    [NonSerialized] bool framed;

    protected override void LateUpdate()
    {
        var cm = GetComponent<CameraManager>();
        if (cm == null) return;
        if (cm.activeView != CameraManager.View.StartingGrid)
        {
            framed = false;
            return;
        }
        if (framed) return;
        framed = Frame(cm, RaceManager.AllRacers());
    }

    /// <summary>Frames the grid cameras on these racers; false when there is nobody to frame.</summary>
    public bool Frame(CameraManager cm, List<Statistics> racers)
    {
        if (racers.Count == 0) return false;
        var fwd = Vector3.Zero;
        var centre = Vector3.Zero;
        foreach (var r in racers)
        {
            fwd += r.transform.forward;
            centre += r.transform.position;
        }
        centre /= racers.Count;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        float front = float.MinValue, back = float.MaxValue;
        foreach (var r in racers)
        {
            float along = Vector3.Dot(r.transform.position - centre, fwd);
            front = MathF.Max(front, along);
            back = MathF.Min(back, along);
        }
        var frontPoint = centre + fwd * front;
        var backPoint = centre + fwd * back;
        var aim = centre + new Vector3(0f, 1.2f, 0f);
        float side = MathF.Max(2f, roadHalfWidth - 1.5f);

        // Ahead of the pack but short of the finish gantry: from past it the camera looked back through the
        // banner's underside, a black band across the top of the countdown view.
        float ahead = 16f;
        var line = GameObject.FindWithTag(TrackBuilder.FinishLineTag);
        if (line != null)
        {
            float toLine = Vector3.Dot(line.transform.position - frontPoint, fwd);
            if (toLine > 5f && toLine < ahead + 3f) ahead = toLine - 2.5f;
        }
        Place(cm.startingGridCamera, frontPoint + fwd * ahead + new Vector3(0f, 4f, 0f), aim);
        Place(cm.StartingGridCamera2, frontPoint + fwd * 10f + right * side + new Vector3(0f, 3f, 0f), aim);
        Place(cm.StartingGridCamera3, backPoint - fwd * 22f + new Vector3(0f, 11f, 0f), aim);
        return true;
    }

    static void Place(Camera? cam, Vector3 at, Vector3 aim)
    {
        if (cam == null) return;
        cam.transform.SetPositionAndRotation(at, Mathf.LookRotation(aim - at, Vector3.UnitY));
    }
}
