using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// A running tween, set up fluently: <c>Tween.Scale(go, Vector3.One, 0.25f).SetEase(Ease.OutBack).OnComplete(Done)</c>.
/// A handle is a small value; once its tween has finished or was cancelled (and its record reused) every call is a no-op.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    readonly TweenRecord? rec;
    readonly int id;

    internal TweenHandle(TweenRecord rec) { this.rec = rec; id = rec.id; }

    TweenRecord? Live => rec != null && rec.id == id && rec.state == TweenState.Running ? rec : null;

    /// <summary>True while the tween runs (also while it waits out its delay or is paused).</summary>
    public bool IsRunning => Live != null;

    /// <summary>Seconds to wait before the first frame of movement; the start value of a move is read when it ends.</summary>
    public TweenHandle SetDelay(float seconds) { if (Live is { } r) r.delayLeft = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f; return this; }

    public TweenHandle SetEase(Ease ease) { if (Live is { } r) r.ease = ease; return this; }

    /// <summary>Restart and ping-pong loop forever unless <see cref="SetLoopCount"/> limits them.</summary>
    public TweenHandle SetLoopType(Loop loop) { if (Live is { } r) r.loop = loop; return this; }

    /// <summary>Number of cycles (a ping-pong cycle goes there and back); 0 or less loops forever.
    /// Turns a tween without a loop type into a restarting one.</summary>
    public TweenHandle SetLoopCount(int cycles)
    {
        if (Live is { } r)
        {
            r.loopCount = cycles;
            if (r.loop == Loop.None) r.loop = Loop.Restart;
        }
        return this;
    }

    public TweenHandle SetLoopPingPong(int cycles = 0) => SetLoopType(Loop.PingPong).SetLoopCount(cycles);

    /// <summary>Runs on real time, so it keeps moving while the game is paused (time scale 0).</summary>
    public TweenHandle SetIgnoreTimeScale(bool ignore = true) { if (Live is { } r) r.ignoreTimeScale = ignore; return this; }

    /// <summary>Start value of a number tween (instead of the one given or read at the start).</summary>
    public TweenHandle SetFrom(float from)
    {
        if (Live is { } r) { r.from = new Vector4(from, 0, 0, 0); r.fromSet = true; r.fromGetter = null; }
        return this;
    }

    /// <summary>Start value of a vector, move, scale or Euler tween (instead of the current one).</summary>
    public TweenHandle SetFrom(Vector3 from)
    {
        if (Live is { } r) { r.from = new Vector4(from, 0); r.fromSet = true; r.fromGetter = null; }
        return this;
    }

    /// <summary>Start rotation of a rotation tween (instead of the current one).</summary>
    public TweenHandle SetFrom(Quaternion from)
    {
        if (Live is { } r) { r.fromQ = from; r.fromSet = true; }
        return this;
    }

    /// <summary>Every frame of movement: the value of a number tween, the eased progress of the others
    /// (the coordinate for single-axis moves). The last call receives exactly the end value (or 1).</summary>
    public TweenHandle OnUpdate(Action<float> onUpdate) { if (Live is { } r) r.onUpdateFloat = onUpdate; return this; }

    /// <summary>Every frame of movement: the vector of a vector, move, scale or Euler tween.</summary>
    public TweenHandle OnUpdate(Action<Vector3> onUpdate) { if (Live is { } r) r.onUpdateVector = onUpdate; return this; }

    /// <summary>After the last update of the last cycle (never for an endless loop).</summary>
    public TweenHandle OnComplete(Action onComplete) { if (Live is { } r) r.onComplete = onComplete; return this; }

    public TweenHandle Pause() { if (Live is { } r) r.paused = true; return this; }
    public TweenHandle Resume() { if (Live is { } r) r.paused = false; return this; }

    /// <summary>Stops where it is; no further updates.</summary>
    public void Cancel(bool callOnComplete = false)
    {
        if (Live is not { } r) return;
        if (callOnComplete) TweenRunner.CompleteNow(r);
        else r.state = TweenState.Finished;
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(rec, other.rec) && id == other.id;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(rec, id);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

/// <summary>
/// Tweens of numbers, vectors and transforms, driven once per frame after delayed calls. Scaled time unless told
/// otherwise; a time scale of 0 freezes them. The exact end value is delivered last, then the completion callback.
/// A tween whose target object is destroyed stops silently. Tweens of an object and of its components share the
/// object as their target for <see cref="Cancel(object?, bool)"/> and <see cref="IsTweening"/>.
/// </summary>
public static class Tween
{
    /// <summary>The ease a tween has unless it is given another.</summary>
    public const Ease DefaultEase = Ease.OutExpo;

    // ---- numbers and vectors ----
    public static TweenHandle Value(object? target, float from, float to, float time)
    {
        var r = TweenRunner.Rent(TweenKind.Float, target, time);
        r.from = new Vector4(from, 0, 0, 0); r.to = new Vector4(to, 0, 0, 0);
        return new TweenHandle(r);
    }

    public static TweenHandle Value(object? target, float from, float to, float time, Action<float> onUpdate) =>
        Value(target, from, to, time).OnUpdate(onUpdate);

    public static TweenHandle Value(object? target, Vector3 from, Vector3 to, float time)
    {
        var r = TweenRunner.Rent(TweenKind.Vec3, target, time);
        r.from = new Vector4(from, 0); r.to = new Vector4(to, 0);
        return new TweenHandle(r);
    }

    public static TweenHandle Value(object? target, Vector3 from, Vector3 to, float time, Action<Vector3> onUpdate) =>
        Value(target, from, to, time).OnUpdate(onUpdate);

    /// <summary>Drives any setter (screen elements, colours, materials) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static TweenHandle Custom(object? target, float from, float to, float time, Action<float> setter) =>
        Make(TweenKind.Float, target, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), time, setter, null);

    /// <summary>As above, with the start value read when the tween starts (after its delay).</summary>
    public static TweenHandle Custom(object? target, Func<float> from, float to, float time, Action<float> setter) =>
        Make(TweenKind.Float, target, default, new Vector4(to, 0, 0, 0), time, setter, from);

    public static TweenHandle Custom(object? target, Vector2 from, Vector2 to, float time, Action<Vector2> setter) =>
        Make(TweenKind.Vec2, target, new Vector4(from, 0, 0), new Vector4(to, 0, 0), time, setter, null);

    public static TweenHandle Custom(object? target, Func<Vector2> from, Vector2 to, float time, Action<Vector2> setter) =>
        Make(TweenKind.Vec2, target, default, new Vector4(to, 0, 0), time, setter, from);

    public static TweenHandle Custom(object? target, Vector3 from, Vector3 to, float time, Action<Vector3> setter) =>
        Make(TweenKind.Vec3, target, new Vector4(from, 0), new Vector4(to, 0), time, setter, null);

    public static TweenHandle Custom(object? target, Func<Vector3> from, Vector3 to, float time, Action<Vector3> setter) =>
        Make(TweenKind.Vec3, target, default, new Vector4(to, 0), time, setter, from);

    public static TweenHandle Custom(object? target, Vector4 from, Vector4 to, float time, Action<Vector4> setter) =>
        Make(TweenKind.Vec4, target, from, to, time, setter, null);

    public static TweenHandle Custom(object? target, Func<Vector4> from, Vector4 to, float time, Action<Vector4> setter) =>
        Make(TweenKind.Vec4, target, default, to, time, setter, from);

    static TweenHandle Make(TweenKind kind, object? target, Vector4 from, Vector4 to, float time, Delegate setter, Delegate? fromGetter)
    {
        var r = TweenRunner.Rent(kind, target, time);
        r.from = from; r.to = to;
        r.setter = setter;
        r.fromGetter = fromGetter;
        return new TweenHandle(r);
    }

    // ---- transforms (the start value is the current one when the tween starts, unless SetFrom) ----
    public static TweenHandle Move(GameObject target, Vector3 to, float time) => Move(target.transform, to, time);
    public static TweenHandle Move(Transform target, Vector3 to, float time) => Vec(TweenKind.Position, target, to, time);

    public static TweenHandle MoveLocal(GameObject target, Vector3 to, float time) => MoveLocal(target.transform, to, time);
    public static TweenHandle MoveLocal(Transform target, Vector3 to, float time) => Vec(TweenKind.LocalPosition, target, to, time);

    public static TweenHandle MoveX(GameObject target, float to, float time) => AxisMove(TweenKind.PositionAxis, target.transform, 0, to, time);
    public static TweenHandle MoveY(GameObject target, float to, float time) => AxisMove(TweenKind.PositionAxis, target.transform, 1, to, time);
    public static TweenHandle MoveZ(GameObject target, float to, float time) => AxisMove(TweenKind.PositionAxis, target.transform, 2, to, time);
    public static TweenHandle MoveLocalX(GameObject target, float to, float time) => AxisMove(TweenKind.LocalPositionAxis, target.transform, 0, to, time);
    public static TweenHandle MoveLocalY(GameObject target, float to, float time) => AxisMove(TweenKind.LocalPositionAxis, target.transform, 1, to, time);
    public static TweenHandle MoveLocalZ(GameObject target, float to, float time) => AxisMove(TweenKind.LocalPositionAxis, target.transform, 2, to, time);

    public static TweenHandle Scale(GameObject target, Vector3 to, float time) => Scale(target.transform, to, time);
    public static TweenHandle Scale(Transform target, Vector3 to, float time) => Vec(TweenKind.Scale, target, to, time);

    /// <summary>World Euler angles, interpolated angle by angle (so 0 to 360 is one full turn).</summary>
    public static TweenHandle Rotate(GameObject target, Vector3 toEuler, float time) => Rotate(target.transform, toEuler, time);
    public static TweenHandle Rotate(Transform target, Vector3 toEuler, float time) => Vec(TweenKind.Euler, target, toEuler, time);

    /// <summary>Local Euler angles, interpolated angle by angle (so 0 to 360 is one full turn).</summary>
    public static TweenHandle RotateLocal(GameObject target, Vector3 toEuler, float time) => RotateLocal(target.transform, toEuler, time);
    public static TweenHandle RotateLocal(Transform target, Vector3 toEuler, float time) => Vec(TweenKind.LocalEuler, target, toEuler, time);

    /// <summary>World rotation along the shortest arc.</summary>
    public static TweenHandle Rotate(GameObject target, Quaternion to, float time) => Rotate(target.transform, to, time);
    public static TweenHandle Rotate(Transform target, Quaternion to, float time) => Rot(TweenKind.Rotation, target, to, time);

    /// <summary>Local rotation along the shortest arc.</summary>
    public static TweenHandle RotateLocal(GameObject target, Quaternion to, float time) => RotateLocal(target.transform, to, time);
    public static TweenHandle RotateLocal(Transform target, Quaternion to, float time) => Rot(TweenKind.LocalRotation, target, to, time);

    /// <summary>Turns by <paramref name="degrees"/> about a local axis (any angle, several turns included).</summary>
    public static TweenHandle RotateAround(GameObject target, Vector3 axis, float degrees, float time) => RotateAround(target.transform, axis, degrees, time);

    public static TweenHandle RotateAround(Transform target, Vector3 axis, float degrees, float time)
    {
        var r = TweenRunner.Rent(TweenKind.RotateAround, target, time);
        r.transform = target;
        r.rotAxis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        r.degrees = degrees;
        return new TweenHandle(r);
    }

    static TweenHandle Vec(TweenKind kind, Transform target, Vector3 to, float time)
    {
        var r = TweenRunner.Rent(kind, target, time);
        r.transform = target;
        r.to = new Vector4(to, 0);
        return new TweenHandle(r);
    }

    static TweenHandle AxisMove(TweenKind kind, Transform target, int axis, float to, float time)
    {
        var r = TweenRunner.Rent(kind, target, time);
        r.transform = target;
        r.axis = axis;
        r.to = new Vector4(to, 0, 0, 0);
        return new TweenHandle(r);
    }

    static TweenHandle Rot(TweenKind kind, Transform target, Quaternion to, float time)
    {
        var r = TweenRunner.Rent(kind, target, time);
        r.transform = target;
        r.toQ = Quaternion.Normalize(to);
        return new TweenHandle(r);
    }

    // ---- control ----
    /// <summary>Cancels every tween of the target (an object and its components count as one target).</summary>
    public static void Cancel(object? target, bool callOnComplete = false) => TweenRunner.Cancel(target, callOnComplete);

    public static void Cancel(TweenHandle handle, bool callOnComplete = false) => handle.Cancel(callOnComplete);

    public static bool IsTweening(object? target) => TweenRunner.IsTweening(target);

    public static bool IsTweening(TweenHandle handle) => handle.IsRunning;

    public static void Pause(object? target) => TweenRunner.SetPaused(target, true);

    public static void Resume(object? target) => TweenRunner.SetPaused(target, false);

    public static void CancelAll() => TweenRunner.CancelAll();

    /// <summary>Tweens running now (delayed and paused ones included).</summary>
    public static int RunningCount => TweenRunner.RunningCount;
}
