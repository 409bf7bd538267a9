using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.UiEffects;

/// <summary>
/// A staggered entrance: every element of the five arrays comes back to where it rests from above, the left,
/// nothing (scale 0), below or the right, over half a second, one after another. Screen elements move by their
/// anchored position in reference units, other objects by their world position.
/// </summary>
/// <remarks>
/// An element's rest position and scale are taken the first time the set plays and kept: a panel turned off and
/// on again while it was still flying would otherwise take the mid-flight spot for its rest and drift. Turning
/// the set off stops its tweens and puts every element at rest.
/// </remarks>
public abstract class FlyInTweener : Behaviour
{
    public GameObject?[] movefrom_obj = Array.Empty<GameObject?>();
    public GameObject?[] fromLeft_obj = Array.Empty<GameObject?>();
    public GameObject?[] scalefrom_obj = Array.Empty<GameObject?>();
    public GameObject?[] fromDown_obj = Array.Empty<GameObject?>();
    public GameObject?[] fromRight_obj = Array.Empty<GameObject?>();

    /// <summary>Fly-in distance from above, the left and below.</summary>
    public int val = 500;

    /// <summary>Seconds each element takes to arrive.</summary>
    public const float FlightTime = 0.5f;

    /// <summary>The right-hand entrance always starts this far off, whatever <see cref="val"/> is.</summary>
    public const float FromRightDistance = 1000f;

    /// <summary>Delay of element <paramref name="n"/> (0-based; absent entries count) of each array.</summary>
    protected abstract float MoveFromDelay(int n);
    protected abstract float FromLeftDelay(int n);
    protected abstract float ScaleFromDelay(int n);
    protected abstract float FromDownDelay(int n);
    protected abstract float FromRightDelay(int n);

    readonly struct Rest(Vector3 position, Vector3 scale)
    {
        public readonly Vector3 position = position;
        public readonly Vector3 scale = scale;
    }

    readonly Dictionary<GameObject, Rest> rests = new();
    readonly List<TweenHandle> running = new();

    /// <summary>Starts the entrance from the offset states (any flight of this set still running is dropped first).</summary>
    public void Play()
    {
        StopFlights();
        for (int n = 0; n < movefrom_obj.Length; n++) Fly(movefrom_obj[n], new Vector3(0f, val, 0f), MoveFromDelay(n));
        for (int n = 0; n < fromLeft_obj.Length; n++) Fly(fromLeft_obj[n], new Vector3(-val, 0f, 0f), FromLeftDelay(n));
        for (int n = 0; n < scalefrom_obj.Length; n++) Grow(scalefrom_obj[n], ScaleFromDelay(n));
        for (int n = 0; n < fromDown_obj.Length; n++) Fly(fromDown_obj[n], new Vector3(0f, -val, 0f), FromDownDelay(n));
        for (int n = 0; n < fromRight_obj.Length; n++) Fly(fromRight_obj[n], new Vector3(FromRightDistance, 0f, 0f), FromRightDelay(n));
    }

    /// <summary>True while any element of the set is still on its way.</summary>
    public bool Flying
    {
        get
        {
            foreach (var h in running) if (h.IsRunning) return true;
            return false;
        }
    }

    protected override void OnDisable()
    {
        StopFlights();
        foreach (var (go, rest) in rests)
        {
            if (EngineObject.IsNull(go)) continue;
            Place(go, rest.position);
            go.transform.localScale = rest.scale;
        }
    }

    void StopFlights()
    {
        foreach (var h in running) h.Cancel();
        running.Clear();
    }

    Rest RestOf(GameObject go)
    {
        if (rests.TryGetValue(go, out var r)) return r;
        r = new Rest(Where(go), go.transform.localScale);
        rests[go] = r;
        return r;
    }

    void Fly(GameObject? go, Vector3 offset, float delay)
    {
        if (EngineObject.IsNull(go)) return;
        var rest = RestOf(go!);
        go!.transform.localScale = rest.scale;
        Place(go, rest.position + offset);
        // The element waits at its start through the delay, then eases (out exponentially, the default) home.
        running.Add(Tween.Custom(go, rest.position + offset, rest.position, FlightTime, v => Place(go, v)).SetDelay(delay));
    }

    void Grow(GameObject? go, float delay)
    {
        if (EngineObject.IsNull(go)) return;
        var rest = RestOf(go!);
        Place(go!, rest.position);
        go!.transform.localScale = Vector3.Zero;
        running.Add(Tween.Scale(go, rest.scale, FlightTime).SetFrom(Vector3.Zero).SetEase(Ease.OutBack).SetDelay(delay));
    }

    static Vector3 Where(GameObject go) =>
        go.GetComponent<RectTransform>() is { } rt ? new Vector3(rt.anchoredPosition, 0f) : go.transform.position;

    static void Place(GameObject go, Vector3 p)
    {
        if (go.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(p.X, p.Y);
        else go.transform.position = p;
    }
}

/// <summary>The track cards' entrance, replayed every time the track screen is turned on.</summary>
public class Trackstweener : FlyInTweener
{
    protected override float MoveFromDelay(int n) => 0.2f + 0.1f * n;
    protected override float FromLeftDelay(int n) => 0.2f + 0.1f * n;
    protected override float ScaleFromDelay(int n) => 0.8f + 0.1f * n;
    protected override float FromDownDelay(int n) => 1.2f + 0.1f * n;
    protected override float FromRightDelay(int n) => 0.6f + 0.2f * n;

    bool begun;

    // The first turn-on comes with the component, before its arrays are filled in; Start plays that one.
    protected override void OnEnable()
    {
        if (begun) Play();
    }

    protected override void Start()
    {
        begun = true;
        Play();
    }
}

/// <summary>A menu's entrance, played once when its screen is made.</summary>
public class MenuTweener : FlyInTweener
{
    protected override float MoveFromDelay(int n) => 1.0f + 0.1f * n;
    protected override float FromLeftDelay(int n) => 1.0f + 0.1f * n;
    protected override float ScaleFromDelay(int n) => 1.4f + 0.1f * n;
    protected override float FromDownDelay(int n) => 1.2f + 0.1f * n;
    protected override float FromRightDelay(int n) => 0.6f + 0.2f * n;

    protected override void Start() => Play();
}
