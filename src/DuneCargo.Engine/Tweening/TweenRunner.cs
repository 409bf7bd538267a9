/*
 * Runs value and transform animations from pooled records. Rent puts a record in the active list,
 * and Tick walks that list once a frame, calling Advance on the records that are due. Advance uses
 * up the delay, captures the start value, then sends an eased value through Apply or the exact end
 * of a leg through ApplyEnd; both lead to Deliver, which writes the property and calls the update
 * callbacks. Cancelling and completing only change a record's state; Tick or Reset then returns it
 * to the pool.
 */
using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>How a tween carries on after reaching its end.</summary>
public enum Loop
{
    /// <summary>Plays once.</summary>
    None,
    /// <summary>Jumps back to the start value and plays again.</summary>
    Restart,
    /// <summary>Plays forward, then backward to the start value, and again.</summary>
    PingPong,
}

/// <summary>
/// Decides which fields of a record count: plain values are packed into from and to, axis kinds
/// keep one coordinate in X, and rotations use the quaternions.
/// </summary>
internal enum TweenKind
{
    Float, Vec2, Vec3, Vec4,
    Position, LocalPosition, Scale,
    PositionAxis, LocalPositionAxis,
    Euler, LocalEuler,
    Rotation, LocalRotation,
    RotateAround,
}

internal enum TweenState : byte { Free, Running, Finished }

/// <summary>One running tween. Records are pooled; <see cref="id"/> changes on every reuse so old handles go stale.</summary>
internal sealed class TweenRecord
{
    public int id;
    public TweenState state;
    public TweenKind kind;
    public object? target;
    /// <summary>
    /// What the queries by target compare by reference, fixed at Rent: the game object for an
    /// attached component, otherwise the target itself.
    /// </summary>
    public object? key;
    public Transform? transform;
    public int axis;

    public Vector4 from, to;
    public Quaternion fromQ, toQ;
    public Vector3 rotAxis;
    public float degrees;
    public bool fromSet;

    public float time, delayLeft, elapsed;
    public Ease ease;
    public Loop loop;
    public int loopCount;
    /// <summary>
    /// Legs finished before the current one; elapsed covers only the current leg.
    /// </summary>
    public int legsDone;
    public bool ignoreTimeScale, started, paused;
    public int createdFrame;

    public Delegate? setter;
    public Delegate? fromGetter;
    public Action<float>? onUpdateFloat;
    public Action<Vector3>? onUpdateVector;
    public Action? onComplete;

    /// <summary>
    /// Drops references so a pooled record does not keep targets or closures alive. id must
    /// survive, since its counting up is what makes old handles stale.
    /// </summary>
    public void Clear()
    {
        target = key = null;
        transform = null;
        setter = fromGetter = null;
        onUpdateFloat = null;
        onUpdateVector = null;
        onComplete = null;
        fromSet = started = paused = ignoreTimeScale = false;
        elapsed = delayLeft = 0f;
        legsDone = loopCount = axis = 0;
        loop = Loop.None;
        ease = Tween.DefaultEase;
        degrees = 0f;
    }
}

/// <summary>Drives every running tween once per frame (after delayed calls, before LateUpdate).</summary>
internal static partial class TweenRunner
{
    static readonly List<TweenRecord> active = new(64);
    static readonly Stack<TweenRecord> pool = new(64);

    internal static int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].state == TweenState.Running) n++;
            return n;
        }
    }

    /// <summary>
    /// The record is already in the active list on return, so the fields its kind needs must be set
    /// before its first Advance.
    /// </summary>
    internal static TweenRecord Rent(TweenKind kind, object? target, float time)
    {
        var r = pool.Count > 0 ? pool.Pop() : new TweenRecord();
        r.Clear();
        r.id++;
        r.state = TweenState.Running;
        r.kind = kind;
        r.target = target;
        r.key = KeyOf(target);
        // NaN and infinity become 0, as negative lengths do, and the tween then jumps to its end
        // on its first step.
        r.time = float.IsFinite(time) ? MathF.Max(0f, time) : 0f;
        // A tween made during a frame starts counting from the next one: this frame's delta happened before it existed.
        r.createdFrame = EngineLoop.InFrame ? Time.frames : int.MinValue;
        active.Add(r);
        return r;
    }

    /// <summary>Tweens of an object and of any of its components cancel together.</summary>
    internal static object? KeyOf(object? target) => target is Component c && c.IsAttached ? c.gameObject : target;

    internal static void Tick(float scaledDelta, float unscaledDelta)
    {
        if (active.Count == 0) return;
        int frame = Time.frames;
        int write = 0;
        // Callbacks may add tweens (appended, picked up by this loop) or cancel any; compaction happens in place.
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.state == TweenState.Running && r.createdFrame != frame) Advance(r, scaledDelta, unscaledDelta);
            // write never passes i, so survivors move down over visited slots and keep their
            // order: A, B, C with B finished becomes A, C, and the tail is cut below.
            if (r.state == TweenState.Running) active[write++] = r;
            else Release(r);
        }
        if (write < active.Count) active.RemoveRange(write, active.Count - write);
    }

    internal static void Reset()
    {
        foreach (var r in active) Release(r);
        active.Clear();
    }

    static void Release(TweenRecord r)
    {
        // A second release would put the record in the pool twice, and Rent would hand it to two
        // tweens.
        if (r.state == TweenState.Free) return;
        r.state = TweenState.Free;
        r.id++;
        r.Clear();
        pool.Push(r);
    }

    static bool TargetGone(TweenRecord r) =>
        (r.target is EngineObject eo && eo.destroyed) || (r.transform is { } t && t.destroyed);

    static void Advance(TweenRecord r, float scaledDelta, float unscaledDelta)
    {
        // Checked before the pause, so a paused tween of a destroyed target still ends. onComplete
        // is not called.
        if (TargetGone(r)) { r.state = TweenState.Finished; return; }
        float dt = r.ignoreTimeScale ? unscaledDelta : scaledDelta;
        // A pause or a zero step holds the delay too. The negated test also stops a NaN step.
        if (r.paused || !(dt > 0f)) return;

        if (r.delayLeft > 0f)
        {
            r.delayLeft -= dt;
            if (r.delayLeft > 0f) return;
            // What the delay leaves of the step goes to the animation: 0.1 left and a step of 0.25
            // give 0.15.
            dt = -r.delayLeft;
            r.delayLeft = 0f;
        }
        try
        {
            // Read only after the delay, so the tween starts from where the object is by then, and
            // only once, so loops keep the same start.
            if (!r.started) { r.started = true; CaptureStart(r); }
            if (r.time <= 0f)
            {
                // Without a length the end of the last leg is shown at once: a ping-pong with
                // loopCount 3 has 6 legs and ends on leg 5, at the start value. An endless loop
                // uses leg 0 and completes too.
                ApplyEnd(r, TotalLegs(r) is > 0 and var n ? n - 1 : 0);
                Complete(r);
                return;
            }

            r.elapsed += dt;
            if (r.elapsed < r.time)
            {
                float p = r.elapsed / r.time;
                Apply(r, Easing.Evaluate(r.ease, Forward(r) ? p : 1f - p));
                return;
            }

            // One long step can cover several legs: time 2 and elapsed 5 give 2 legs with 1 left
            // over. The cap keeps the int conversion in range when time is tiny.
            int legs = (int)MathF.Min(r.elapsed / r.time, 1 << 20);
            int totalLegs = TotalLegs(r);
            if (r.loop == Loop.None || (totalLegs > 0 && r.legsDone + legs >= totalLegs))
            {
                ApplyEnd(r, r.loop == Loop.None ? 0 : totalLegs - 1);
                Complete(r);
                return;
            }
            // Keep the overshoot so looping tweens do not drift, but show the exact turning value on this frame.
            r.elapsed = MathF.Max(0f, r.elapsed - legs * r.time);
            // After the cap or rounding, a full leg or more may remain; it is dropped.
            if (r.elapsed >= r.time) r.elapsed = 0f;
            int lastLeg = r.legsDone + legs - 1;
            ApplyEnd(r, lastLeg);
            // Endless loops keep only the direction of the next leg, or 0 for a restart, so the
            // count cannot overflow.
            r.legsDone = totalLegs > 0 ? r.legsDone + legs : (r.loop == Loop.PingPong ? (lastLeg + 1) & 1 : 0);
        }
        catch (Exception e)
        {
            EngineLoop.ReportException(r.target, "tween", e);
            r.state = TweenState.Finished;
        }
    }

    /// <summary>Legs in total (a ping-pong cycle has two); 0 for endless.</summary>
    static int TotalLegs(TweenRecord r) =>
        r.loop == Loop.None ? 1 : r.loopCount <= 0 ? 0 : r.loop == Loop.PingPong ? r.loopCount * 2 : r.loopCount;

    /// <summary>
    /// Even legs run forward, odd ones backward. A backward leg feeds 1 - p to the same ease, so it
    /// retraces the forward path.
    /// </summary>
    static bool Forward(TweenRecord r) => r.loop != Loop.PingPong || (r.legsDone & 1) == 0;

    static void Complete(TweenRecord r)
    {
        // Set before the callback, so a Cancel of the same target inside it skips this record and
        // does not complete it again.
        r.state = TweenState.Finished;
        r.onComplete?.Invoke();
    }

    /// <summary>
    /// Ends the tween without delivering its end value. Cancel calls this outside Advance's try
    /// block, so exceptions are caught here and the other tweens are still handled.
    /// </summary>
    internal static void CompleteNow(TweenRecord r)
    {
        r.state = TweenState.Finished;
        try { r.onComplete?.Invoke(); }
        catch (Exception e) { EngineLoop.ReportException(r.target, "tween", e); }
    }

    static void CaptureStart(TweenRecord r)
    {
        var t = r.transform;
        switch (r.kind)
        {
            case TweenKind.Float:
                if (r.fromGetter is Func<float> gf) r.from = new Vector4(gf(), 0, 0, 0);
                break;
            case TweenKind.Vec2:
                if (r.fromGetter is Func<Vector2> g2) { var v = g2(); r.from = new Vector4(v.X, v.Y, 0, 0); }
                break;
            case TweenKind.Vec3:
                if (r.fromGetter is Func<Vector3> g3) r.from = new Vector4(g3(), 0);
                break;
            case TweenKind.Vec4:
                if (r.fromGetter is Func<Vector4> g4) r.from = g4();
                break;
            case TweenKind.Position: if (!r.fromSet) r.from = new Vector4(t!.position, 0); break;
            case TweenKind.LocalPosition: if (!r.fromSet) r.from = new Vector4(t!.localPosition, 0); break;
            case TweenKind.Scale: if (!r.fromSet) r.from = new Vector4(t!.localScale, 0); break;
            case TweenKind.PositionAxis: if (!r.fromSet) r.from = new Vector4(Axis(t!.position, r.axis), 0, 0, 0); break;
            case TweenKind.LocalPositionAxis: if (!r.fromSet) r.from = new Vector4(Axis(t!.localPosition, r.axis), 0, 0, 0); break;
            case TweenKind.Euler: if (!r.fromSet) r.from = new Vector4(t!.eulerAngles, 0); break;
            case TweenKind.LocalEuler: if (!r.fromSet) r.from = new Vector4(t!.localEulerAngles, 0); break;
            case TweenKind.Rotation: if (!r.fromSet) r.fromQ = t!.rotation; break;
            case TweenKind.LocalRotation: if (!r.fromSet) r.fromQ = t!.localRotation; break;
            case TweenKind.RotateAround:
                // Reads the current rotation whatever fromSet says. toQ serves ApplyEnd only;
                // until then Apply works from the angle.
                r.fromQ = t!.localRotation;
                r.toQ = Quaternion.Normalize(r.fromQ * Mathf.AngleAxis(r.degrees, r.rotAxis));
                break;
        }
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static Vector3 WithAxis(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    /// <summary>Delivers the exact value at the end of leg <paramref name="leg"/>: the end value, or the start after a ping-pong return.</summary>
    static void ApplyEnd(TweenRecord r, int leg)
    {
        bool atStart = r.loop == Loop.PingPong && (leg & 1) == 1;
        Deliver(r, atStart ? r.from : r.to, atStart ? r.fromQ : r.toQ, atStart ? 0f : 1f);
    }

    static void Apply(TweenRecord r, float e)
    {
        // Not clamped, so an eased value outside 0 to 1 goes past the ends. Euler angles blend as
        // plain numbers: 350 to 10 passes 180 halfway.
        var v = r.from + (r.to - r.from) * e;
        Quaternion q = default;
        // RotateAround turns by a part of the angle to keep its direction and full turns: at 360
        // degrees fromQ and toQ are the same rotation, and a Slerp would show no movement.
        if (r.kind is TweenKind.Rotation or TweenKind.LocalRotation or TweenKind.RotateAround)
            q = r.kind == TweenKind.RotateAround
                ? Quaternion.Normalize(r.fromQ * Mathf.AngleAxis(r.degrees * e, r.rotAxis))
                : Quaternion.Normalize(Quaternion.Slerp(r.fromQ, r.toQ, e));
        Deliver(r, v, q, e);
    }

    static void Deliver(TweenRecord r, Vector4 v, Quaternion q, float e)
    {
        var t = r.transform;
        var v3 = new Vector3(v.X, v.Y, v.Z);
        switch (r.kind)
        {
            case TweenKind.Float:
                (r.setter as Action<float>)?.Invoke(v.X);
                r.onUpdateFloat?.Invoke(v.X);
                return;
            case TweenKind.Vec2: (r.setter as Action<Vector2>)?.Invoke(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vec3: (r.setter as Action<Vector3>)?.Invoke(v3); break;
            case TweenKind.Vec4: (r.setter as Action<Vector4>)?.Invoke(v); break;
            case TweenKind.Position: t!.position = v3; break;
            case TweenKind.LocalPosition: t!.localPosition = v3; break;
            case TweenKind.Scale: t!.localScale = v3; break;
            // The other two coordinates are read fresh, so something else, such as a tween on
            // another axis, can move them meanwhile.
            case TweenKind.PositionAxis: t!.position = WithAxis(t.position, r.axis, v.X); break;
            case TweenKind.LocalPositionAxis: t!.localPosition = WithAxis(t.localPosition, r.axis, v.X); break;
            case TweenKind.Euler: t!.eulerAngles = v3; break;
            case TweenKind.LocalEuler: t!.localEulerAngles = v3; break;
            case TweenKind.Rotation: t!.rotation = q; break;
            case TweenKind.LocalRotation or TweenKind.RotateAround: t!.localRotation = q; break;
        }
        r.onUpdateVector?.Invoke(v3);
        // Axis kinds report the coordinate, the others the eased fraction; Float has already
        // reported its value and returned.
        r.onUpdateFloat?.Invoke(r.kind is TweenKind.PositionAxis or TweenKind.LocalPositionAxis ? v.X : e);
    }

    // ---- queries by target ----
    internal static void Cancel(object? target, bool callOnComplete)
    {
        if (target is null) return;
        var key = KeyOf(target);
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.state != TweenState.Running || !ReferenceEquals(r.key, key)) continue;
            // Only states change here, so a callback inside Tick can cancel without shifting the
            // list under its loop.
            if (callOnComplete) CompleteNow(r); else r.state = TweenState.Finished;
        }
    }

    internal static bool IsTweening(object? target)
    {
        if (target is null) return false;
        var key = KeyOf(target);
        for (int i = 0; i < active.Count; i++)
            if (active[i].state == TweenState.Running && ReferenceEquals(active[i].key, key)) return true;
        return false;
    }

    internal static void SetPaused(object? target, bool paused)
    {
        if (target is null) return;
        var key = KeyOf(target);
        for (int i = 0; i < active.Count; i++)
            if (active[i].state == TweenState.Running && ReferenceEquals(active[i].key, key)) active[i].paused = paused;
    }

    internal static void CancelAll()
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].state == TweenState.Running) active[i].state = TweenState.Finished;
    }
}
