/*
 * Drives a component's lifecycle from attachment to destruction, and finds by reflection which
 * hooks and named methods a class has. Attaching fetches the hook table, registers with EngineLoop
 * and, on an active object, leads through HandleActivated to Awake, OnEnable and the start queue.
 * EngineLoop then calls Start and the per-frame hooks, while the enabled setter, deactivation and
 * destruction go through CallDisable. The awoken, started, enabledCalled and queuedForStart flags
 * are shared with EngineLoop and keep these calls single and paired. Routines and delayed calls
 * live in EngineLoop, keyed by their owner.
 */
using System.Collections;
using System.Reflection;

namespace DuneCargo.Engine;

/// <summary>
/// A scripted component. Override the lifecycle methods you need; the loop only calls the ones a class overrides.
/// Order each frame: fixed steps (FixedUpdate, physics, trigger/collision callbacks), Update, routines,
/// delayed calls, LateUpdate, end-of-frame destruction.
/// </summary>
public abstract class Behaviour : Component
{
    [NonSerialized] bool enabledFlag = true;
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool started;
    /// <summary>
    /// True from OnEnable until the matching OnDisable. It can differ from enabledFlag, which keeps
    /// the requested state even while the object is inactive.
    /// </summary>
    [NonSerialized] internal bool enabledCalled;
    /// <summary>
    /// Stops a behaviour that is switched off and on before its Start from entering the start queue
    /// twice.
    /// </summary>
    [NonSerialized] internal bool queuedForStart;
    [NonSerialized] internal BehaviourHooks hooks = null!;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            // Before Awake only the flag is stored, and HandleActivated reads it later. Cloner
            // relies on this to copy the enabled state without setting off callbacks.
            if (!IsAttached || destroyed || !awoken) return;
            if (value && gameObject.activeInHierarchy) CallEnable();
            else if (!value) CallDisable();
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !destroyed && IsAttached && gameObject.activeInHierarchy;

    // ---- lifecycle (override what you need) ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    internal override void OnAttached()
    {
        // The hook table must be set first, because RegisterBehaviour reads it to choose the
        // dispatch lists.
        hooks = BehaviourHooks.For(GetType());
        EngineLoop.RegisterBehaviour(this);
        if (gameObject.activeInHierarchy) HandleActivated();
    }

    internal void HandleActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            // Set before the call, so an Awake that switches its own object off and on does not
            // run again.
            awoken = true;
            EngineLoop.Guard(this, "Awake", Awake);
            if (destroyed) return;
        }
        // Checked again because Awake may have disabled this behaviour or deactivated its object;
        // OnEnable is then skipped.
        if (enabledFlag && gameObject.activeInHierarchy) CallEnable();
    }

    internal void HandleDeactivated()
    {
        if (!awoken) return;
        // Deactivating the object ends its routines, whereas setting enabled to false leaves them
        // running. Delayed calls carry on in both cases.
        EngineLoop.StopRoutinesOf(this);
        CallDisable();
    }

    void CallEnable()
    {
        if (enabledCalled) return;
        // Set before OnEnable, so if that method disables the behaviour, CallDisable still sees an
        // open enable and runs OnDisable.
        enabledCalled = true;
        EngineLoop.NoteEnabled();
        EngineLoop.NoteActivity();
        // Inline rather than through Guard: a method group makes a new delegate on every call, and lights and
        // flames are switched on and off many times a race.
        try { OnEnable(); }
        catch (Exception e) { EngineLoop.ReportException(this, "OnEnable", e); }
        if (!started && !queuedForStart) EngineLoop.QueueStart(this);
    }

    void CallDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        try { OnDisable(); }
        catch (Exception e) { EngineLoop.ReportException(this, "OnDisable", e); }
    }

    /// <summary>
    /// Runs before the destroyed flag is set. A behaviour that never awoke gets neither OnDisable
    /// nor OnDestroy.
    /// </summary>
    internal void HandleDestroyed()
    {
        EngineLoop.StopRoutinesOf(this);
        EngineLoop.CancelInvokesOf(this, null);
        if (awoken)
        {
            CallDisable();
            EngineLoop.Guard(this, "OnDestroy", OnDestroy);
        }
    }

    // ---- routines ----
    public Coroutine StartCoroutine(IEnumerator routine) => EngineLoop.StartRoutine(this, routine);

    public Coroutine? StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Invoking an iterator method only creates the enumerator; its body starts running in
        // StartRoutine. A result of another type ends in the warning below.
        if (m?.Invoke(this, null) is IEnumerator e) return StartCoroutine(e);
        Log.Warning($"routine {methodName} not found on {GetType().Name}");
        return null;
    }

    public void StopCoroutine(Coroutine? routine) { if (routine != null) EngineLoop.StopRoutine(routine); }
    public void StopCoroutine(IEnumerator routine) => EngineLoop.StopRoutine(this, routine);
    public void StopAllCoroutines() => EngineLoop.StopRoutinesOf(this);

    // ---- delayed calls by name ----
    public void Invoke(string methodName, float delay) => EngineLoop.AddInvoke(this, methodName, delay, -1f);
    /// <summary>
    /// A rate of zero or less makes a single call, which is why Invoke passes -1.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => EngineLoop.AddInvoke(this, methodName, delay, repeatRate);
    public void CancelInvoke() => EngineLoop.CancelInvokesOf(this, null);
    public void CancelInvoke(string methodName) => EngineLoop.CancelInvokesOf(this, methodName);
    public bool IsInvoking(string methodName) => EngineLoop.IsInvoking(this, methodName);
    public bool IsInvoking() => EngineLoop.IsInvoking(this, null);
}

/// <summary>Which lifecycle methods a behaviour class overrides, found once per class.</summary>
internal sealed class BehaviourHooks
{
    static readonly Dictionary<Type, BehaviourHooks> Cache = new();
    public bool Start, FixedUpdate, Update, LateUpdate, Focus, Trigger, Collision;

    public static BehaviourHooks For(Type t)
    {
        if (Cache.TryGetValue(t, out var h)) return h;
        h = new BehaviourHooks
        {
            Start = Overrides(t, "Start"),
            FixedUpdate = Overrides(t, "FixedUpdate"),
            Update = Overrides(t, "Update"),
            LateUpdate = Overrides(t, "LateUpdate"),
            Focus = Overrides(t, "OnApplicationFocus"),
            Trigger = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit"),
            Collision = Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionStay") || Overrides(t, "OnCollisionExit"),
        };
        Cache[t] = h;
        return h;
    }

    static bool Overrides(Type t, string method)
    {
        // Walks up from the class and stops at Behaviour, so a hook overridden in an intermediate
        // base class counts for its subclasses. GetBaseDefinition leads back to the first virtual
        // declaration, which rules out an unrelated method of the same name.
        for (var c = t; c != null && c != typeof(Behaviour); c = c.BaseType)
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        return false;
    }
}

/// <summary>Resolves a method by name once per class (for delayed calls and messages).</summary>
internal static class MethodCache
{
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Resolve(Type t, string name)
    {
        if (Cache.TryGetValue((t, name), out var m)) return m;
        // Searching one level at a time finds private methods of base classes too, and the most
        // derived declaration wins.
        for (var c = t; c != null && m == null; c = c.BaseType)
            m = c.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        // A failed search is stored as null, so an unknown name is looked up once per class.
        Cache[(t, name)] = m;
        return m;
    }
}
