/*
 * Runs the engine frame by frame and owns the lists of objects, behaviours, systems, routines,
 * delayed calls and pending destruction. Behaviours enter through RegisterBehaviour and
 * QueueStart. Frame then advances the clocks, runs starts, fixed steps, updates, routines, delayed
 * calls and late updates, and finishes with destruction and the systems' EndFrame. Stopping,
 * cancelling and destroying mostly set flags, and entries leave the lists at set points, so
 * callbacks can do these things while a list is being walked. Exceptions from behaviour callbacks
 * are logged and the frame goes on.
 */
using System.Collections;
using System.Diagnostics;
using System.Reflection;

namespace DuneCargo.Engine;

/// <summary>
/// The frame loop and the registry of every live object. One per process; <see cref="Reset"/> starts over (tests).
/// </summary>
public static partial class EngineLoop
{
    static readonly List<GameObject> objects = new(1024);
    static readonly DispatchList fixedUpdaters = new(256);
    static readonly DispatchList updaters = new(1024);
    static readonly DispatchList lateUpdaters = new(256);
    static readonly List<Behaviour> focusListeners = new(32);
    static readonly List<Behaviour> allBehaviours = new(1024);
    static readonly List<Behaviour> startQueue = new(64);
    static readonly List<Coroutine> routines = new(64);
    static readonly List<InvokeRecord> invokes = new(64);
    static readonly List<EngineObject> destroyQueue = new(64);
    /// <summary>
    /// The time is on the scaled clock, so a time scale of zero holds these back.
    /// </summary>
    static readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    static readonly List<IEngineSystem> systems = new();
    /// <summary>
    /// Set by destruction so that Compact sweeps the lists only when something in them has died.
    /// </summary>
    static bool compactObjects, compactBehaviours;
    static bool inFrame;

    /// <summary>Timing of the last frame's phases in milliseconds (for the run report).</summary>
    public static double LastUpdateMs { get; private set; }
    /// <summary>
    /// Covers the systems' FixedStep calls. FixedUpdate hooks count towards LastUpdateMs, which is
    /// the rest of the frame.
    /// </summary>
    public static double LastPhysicsMs { get; private set; }
    public static int LastFixedSteps { get; private set; }
    public static long TotalFixedSteps { get; private set; }

    public static bool QuitRequested { get; private set; }
    public static bool HasFocus { get; private set; } = true;

    public static IReadOnlyList<GameObject> AllObjects => objects;
    // The list itself for the engine's own searches: through the interface every element is a dispatched call.
    internal static List<GameObject> ObjectList => objects;
    public static int ObjectCount => objects.Count;

    // ---- systems ----
    public static void AddSystem(IEngineSystem system)
    {
        // Repeated adds are normal: AudioSystem installs itself each time a source registers.
        if (systems.Contains(system)) return;
        systems.Add(system);
        // List.Sort is not stable, so systems with equal Order have no guaranteed sequence.
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    internal static IEngineSystem[] SystemsSnapshot() => systems.ToArray();

    public static void RemoveSystem(IEngineSystem system) => systems.Remove(system);

    public static T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Destroys every object, forgets systems' state, restores default timing. For tests and restarts.</summary>
    public static void Reset()
    {
        // Only roots are destroyed directly, as each takes its subtree along. The walk uses a copy
        // because OnDestroy may create objects, and checks the flag because one root's OnDestroy
        // may destroy another.
        foreach (var go in objects.ToArray())
            if (!go.destroyed && go.transform.parent == null) DestroyNow(go);
        objects.Clear();
        fixedUpdaters.Clear(); updaters.Clear(); lateUpdaters.Clear(); focusListeners.Clear(); allBehaviours.Clear();
        NoteActivity();
        // With enablesSeen at -1, the next RunStarts cannot mistake the state for one it has
        // already scanned.
        startQueue.Clear(); enablesSeen = -1; routines.Clear(); invokes.Clear(); destroyQueue.Clear(); delayedDestroys.Clear();
        // Systems stay installed; just their state is reset.
        foreach (var s in systems.ToArray()) s.Reset();
        TweenRunner.Reset();
        Time.Reset();
        SceneManager.ResetState();
        QuitRequested = false;
        HasFocus = true;
        inFrame = false;
        TotalFixedSteps = 0;
    }

    public static void RequestQuit() => QuitRequested = true;

    // ---- registration ----
    /// <summary>Scene objects made since the start (a crash's sound emitter, a copied prefab).</summary>
    public static long ObjectsMade { get; private set; }

    internal static void Register(GameObject go)
    {
        // A running total: neither destruction nor Reset lowers it.
        ObjectsMade++;
        go.registered = true;
        objects.Add(go);
    }

    /// <summary>
    /// Needs b.hooks to be set. A behaviour is listed only for the hooks its class overrides, so
    /// the frame spends nothing on empty ones.
    /// </summary>
    internal static void RegisterBehaviour(Behaviour b)
    {
        allBehaviours.Add(b);
        NoteActivity();
        var h = b.hooks;
        if (h.FixedUpdate) fixedUpdaters.Add(b);
        if (h.Update) updaters.Add(b);
        if (h.LateUpdate) lateUpdaters.Add(b);
        if (h.Focus) focusListeners.Add(b);
    }

    // Counts enables, the only way a behaviour becomes ready to start. The start queue also holds behaviours that
    // were enabled and then deactivated before their Start (templates, hidden panels: hundreds in a race scene),
    // so a pass with no enable since the last one has nothing to start and is skipped.
    static int enables, enablesSeen = -1;

    internal static void NoteEnabled() => enables++;

    internal static void QueueStart(Behaviour b)
    {
        b.queuedForStart = true;
        startQueue.Add(b);
    }

    internal static void Guard(Behaviour b, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { ReportException(b, what, e); }
    }

    internal static void ReportException(object? owner, string what, Exception e)
    {
        // The object's name is read only when attached, because gameObject throws on a detached
        // component.
        string who = owner is Component c && c.IsAttached ? $"{c.GetType().Name} on '{c.gameObject.name}'" : owner?.GetType().Name ?? "?";
        Log.Error($"{who}.{what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---- the frame ----
    /// <summary>Runs one frame that took <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public static void Frame(float unscaledDelta)
    {
        if (inFrame) throw new InvalidOperationException("Frame called from inside a frame");
        inFrame = true;
        long t0 = Stopwatch.GetTimestamp();
        double physicsTicks = 0;
        try
        {
            if (unscaledDelta < 0) unscaledDelta = 0;
            Time.frames++;
            // The real-time clock takes the full delta, while the scaled clock takes the clamped
            // one. With a maximum of 0.1 and a time scale of 1, a 0.5 s frame adds 0.5 to unscaled
            // time and 0.1 to scaled time.
            float clamped = MathF.Min(unscaledDelta, Time.maximumDeltaTime);
            Time.frameUnscaledDelta = unscaledDelta;
            Time.unscaledTimeD += unscaledDelta;
            float scaled = clamped * Time.timeScale;
            Time.frameDelta = scaled;
            double frameStartScaled = Time.scaledTime;
            Time.scaledTime += scaled;

            foreach (var s in systems) s.BeginFrame();

            // Starts run ahead of the fixed steps, so a newly enabled behaviour has had its Start
            // before its first FixedUpdate.
            RunStarts();

            // Fixed steps catch scaled time up; the clamp above bounds the catch-up of one frame.
            double fdt = Time.fixedDeltaTime;
            int steps = 0;
            // The remainder carries over to later frames. With a step of 0.02, fixed time 1.00 and
            // scaled time 1.05, two steps run, to 1.02 and 1.04. The small tolerance keeps
            // rounding from delaying a step that is due.
            while (Time.fixedTimeD + fdt <= Time.scaledTime + 1e-7)
            {
                Time.inFixedStep = true;
                Time.fixedTimeD += fdt;
                RunFixedUpdates();
                long p0 = Stopwatch.GetTimestamp();
                foreach (var s in systems) s.FixedStep((float)fdt);
                physicsTicks += Stopwatch.GetTimestamp() - p0;
                ResumeRoutines(RoutinePhase.Fixed);
                Time.inFixedStep = false;
                steps++;
                // Behaviours enabled during this step get their Start before the next one.
                RunStarts();
            }
            LastFixedSteps = steps;
            TotalFixedSteps += steps;

            RunStarts();
            RunUpdates();
            ResumeRoutines(RoutinePhase.Frame);
            RunInvokes();
            TweenRunner.Tick(scaled, unscaledDelta);
            RunLateUpdates();
            ResumeRoutines(RoutinePhase.EndOfFrame);
            // Due entries move to the destroy queue first, so they die in this same frame. Compact
            // follows, so the systems' EndFrame sees lists already swept.
            RunDelayedDestroys();
            FlushDestroyQueue();
            Compact();
            foreach (var s in systems) s.EndFrame();
        }
        finally
        {
            // Restored even when a system throws; otherwise the next Frame would be refused as
            // nested.
            Time.inFixedStep = false;
            inFrame = false;
        }
        // Runs after inFrame is cleared and outside the loops above, so a scene change cannot
        // alter a list that is being walked.
        SceneManager.ProcessPending();
        double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        LastPhysicsMs = physicsTicks * 1000.0 / Stopwatch.Frequency;
        LastUpdateMs = total - LastPhysicsMs;
    }

    public static bool InFrame => inFrame;

    static void RunStarts()
    {
        if (startQueue.Count == 0 || enables == enablesSeen) return;
        // Noted before the loop, so an enable made by a Start leaves the counts different and the
        // next pass scans again.
        enablesSeen = enables;
        // Count is read on each turn, so behaviours queued by a Start are reached in this same
        // pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.destroyed || b.started) { b.queuedForStart = false; startQueue[i] = null!; continue; }
            // Stays queued with its flag still set; a later enable bumps the counter and the next
            // pass finds it here.
            if (!b.isActiveAndEnabled) continue;
            // Set before the call, so a Start that throws is not tried again.
            b.started = true;
            NoteActivity();
            b.queuedForStart = false;
            // Clearing the slot instead of removing it keeps the indices steady while Start may
            // append to the queue.
            startQueue[i] = null!;
            if (b.hooks.Start)
            {
                try { b.Start(); }
                catch (Exception e) { ReportException(b, "Start", e); }
            }
        }
        startQueue.RemoveAll(x => x is null);
    }

    static void RunFixedUpdates() => fixedUpdaters.Run(DispatchList.Hook.FixedUpdate);

    static void RunUpdates() => updaters.Run(DispatchList.Hook.Update);

    static void RunLateUpdates() => lateUpdaters.Run(DispatchList.Hook.LateUpdate);

    /// <summary>Tells every active behaviour that the window gained or lost focus.</summary>
    public static void SetApplicationFocus(bool focus)
    {
        HasFocus = focus;
        // Walks a copy, because a callback may register new listeners.
        foreach (var b in focusListeners.ToArray())
        {
            if (b.destroyed || !b.isActiveAndEnabled) continue;
            try { b.OnApplicationFocus(focus); }
            catch (Exception e) { ReportException(b, "OnApplicationFocus", e); }
        }
    }

    /// <summary>Called once by the program before it exits.</summary>
    public static void NotifyQuit()
    {
        foreach (var b in allBehaviours.ToArray())
        {
            if (b.destroyed || !b.isActiveAndEnabled) continue;
            try { b.OnApplicationQuit(); }
            catch (Exception e) { ReportException(b, "OnApplicationQuit", e); }
        }
    }

    // ---- routines ----
    enum RoutinePhase { Frame, Fixed, EndOfFrame }

    /// <summary>Routines started since the start (each is a handle and its iterator: objects made by the game's logic).</summary>
    public static long RoutinesStarted { get; private set; }

    /// <summary>
    /// Runs the routine up to its first wait before returning the handle. The object must be
    /// active, but a disabled behaviour can still start routines.
    /// </summary>
    internal static Coroutine StartRoutine(Behaviour owner, IEnumerator routine)
    {
        RoutinesStarted++;
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.IsAttached || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"routine not started: '{owner.name}' is inactive");
            // A finished handle lets another routine that waits on it carry on instead of hanging.
            co.finished = true;
            return co;
        }
        // Listed before the first step, so code run by that step can already stop it through its
        // owner.
        routines.Add(co);
        Step(co);
        return co;
    }

    /// <summary>
    /// Marks it only; ResumeRoutines drops finished entries after its walk.
    /// </summary>
    internal static void StopRoutine(Coroutine co) => co.finished = true;

    internal static void StopRoutine(Behaviour owner, IEnumerator e)
    {
        // Matches the enumerator that was passed to StartRoutine, not one nested inside it.
        foreach (var co in routines) if (co.owner == owner && co.root == e) co.finished = true;
    }

    internal static void StopRoutinesOf(Behaviour owner)
    {
        foreach (var co in routines) if (co.owner == owner) co.finished = true;
    }

    static void ResumeRoutines(RoutinePhase phase)
    {
        if (routines.Count == 0) return;
        // Routines started during the pass have already taken their first step, so they are left
        // for a later pass. Removal waits until the end, which keeps the indices valid.
        int n = routines.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var co = routines[i];
            if (co.finished) { any = true; continue; }
            if (Ready(co, phase)) Step(co);
            if (co.finished) any = true;
        }
        if (any) routines.RemoveAll(c => c.finished);
    }

    static bool Ready(Coroutine co, RoutinePhase phase)
    {
        if (co.owner.destroyed) { co.finished = true; return false; }
        // A routine never resumes in the frame in which it yielded.
        if (Time.frames < co.minFrame) return false;
        switch (co.waiting)
        {
            case WaitForFixedUpdate: return phase == RoutinePhase.Fixed;
            case WaitForEndOfFrame: return phase == RoutinePhase.EndOfFrame;
        }
        // Waits other than the two above are examined once per frame, after Update.
        if (phase != RoutinePhase.Frame) return false;
        switch (co.waiting)
        {
            case null: return true;
            case WaitForSeconds: return Time.scaledTime >= co.resumeAt - 1e-6;
            case WaitForSecondsRealtime: return Time.unscaledTimeD >= co.resumeAt - 1e-6;
            case WaitUntil u: return SafeCondition(co, u.condition, true);
            case WaitWhile w: return !SafeCondition(co, w.condition, false);
            // Finished covers both a routine that ran to its end and one that was stopped.
            case Coroutine other: return other.finished;
            case IAsyncWait a: return a.isDone;
            default: return true;
        }
    }

    static bool SafeCondition(Coroutine co, Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception e) { ReportException(co.owner, "routine condition", e); co.finished = true; return onError; }
    }

    /// <summary>
    /// Runs the innermost enumerator until it yields something to wait for. A yielded IEnumerator
    /// is pushed and entered at once, and when it ends its caller resumes in the same pass, so
    /// nesting itself costs no frame.
    /// </summary>
    static void Step(Coroutine co)
    {
        while (true)
        {
            if (co.stack.Count == 0) { co.finished = true; return; }
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { ReportException(co.owner, "routine", e); co.finished = true; return; }
            if (co.finished) return; // stopped from inside itself
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.finished = true; return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { co.stack.Push(nested); continue; }
            // A value that Ready does not recognise, such as a number, acts like null and resumes
            // in the next frame.
            co.waiting = y;
            co.resumeAt = y switch
            {
                WaitForSeconds ws => Time.scaledTime + ws.seconds,
                WaitForSecondsRealtime wr => Time.unscaledTimeD + wr.seconds,
                _ => 0,
            };
            // Fixed-step and end-of-frame waits may resume within this frame; everything else not before the next.
            co.minFrame = y is WaitForFixedUpdate or WaitForEndOfFrame ? 0 : Time.frames + 1;
            return;
        }
    }

    // ---- delayed calls ----
    sealed class InvokeRecord
    {
        public Behaviour owner = null!;
        public string name = "";
        public Action call = null!;
        public double due;
        /// <summary>
        /// Seconds between calls; zero or less means one call.
        /// </summary>
        public float rate;
        public bool cancelled;
    }

    /// <summary>
    /// The method must take no parameters and return void to fit Action. An unknown name gives a
    /// warning and schedules nothing.
    /// </summary>
    internal static void AddInvoke(Behaviour owner, string method, float delay, float rate)
    {
        var mi = MethodCache.Resolve(owner.GetType(), method);
        if (mi == null)
        {
            Log.Warning($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        if (owner.destroyed) return;
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi);
        // A negative delay counts as zero, and the due time follows the scaled clock.
        invokes.Add(new InvokeRecord { owner = owner, name = method, call = call, due = Time.scaledTime + MathF.Max(0, delay), rate = rate });
    }

    /// <summary>
    /// Only sets flags, so a delayed call may cancel itself or others while RunInvokes is walking
    /// the list.
    /// </summary>
    internal static void CancelInvokesOf(Behaviour owner, string? method)
    {
        foreach (var r in invokes)
            if (r.owner == owner && (method == null || r.name == method)) r.cancelled = true;
    }

    internal static bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var r in invokes)
            if (!r.cancelled && r.owner == owner && (method == null || r.name == method)) return true;
        return false;
    }

    static void RunInvokes()
    {
        if (invokes.Count == 0) return;
        // Calls added by a running call wait for the next frame, even with no delay.
        int n = invokes.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var r = invokes[i];
            if (r.cancelled || r.owner.destroyed) { r.cancelled = true; any = true; continue; }
            int guardCount = 0;
            // Catches up on missed repeats. With a rate of 0.1, due at 1.0 and time now 1.25, it
            // calls three times, for 1.0, 1.1 and 1.2, and leaves 1.3 as the next due time.
            while (!r.cancelled && Time.scaledTime >= r.due - 1e-6)
            {
                try { r.call(); }
                catch (Exception e) { ReportException(r.owner, r.name, e); }
                // Adding to the due time instead of the current time keeps late frames from
                // shifting the rhythm.
                if (r.rate > 0f) r.due += r.rate;
                else { r.cancelled = true; }
                // A repeat rate far below the frame time would otherwise spin here.
                if (++guardCount > 100) { r.due = Time.scaledTime + r.rate; break; }
            }
            if (r.cancelled) any = true;
        }
        if (any) invokes.RemoveAll(r => r.cancelled);
    }

    // ---- destruction ----
    internal static void MarkForDestroy(EngineObject obj)
    {
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        destroyQueue.Add(obj);
        // Inside a frame the queue waits for the flush near its end. Outside one it is emptied at
        // once, unless a scene is being built.
        if (!inFrame && !SceneManager.Building) FlushDestroyQueue();
    }

    internal static void ScheduleDestroy(EngineObject obj, float delay) => delayedDestroys.Add((obj, Time.scaledTime + delay));

    static void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        // Goes backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (obj.destroyed) { delayedDestroys.RemoveAt(i); continue; }
            if (Time.scaledTime >= at - 1e-6) { delayedDestroys.RemoveAt(i); MarkForDestroy(obj); }
        }
    }

    static void FlushDestroyQueue()
    {
        // Destruction may queue more (OnDestroy destroying others); drain until empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            // The loop reads Count afresh, so entries queued by a callback are handled here too.
            // Something already destroyed along with its parent is passed over.
            var o = destroyQueue[i];
            if (!o.destroyed) DestroyNow(o);
        }
        destroyQueue.Clear();
    }

    /// <summary>Objects and components destroyed since the start.</summary>
    public static long ObjectsDestroyed { get; private set; }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        // Destroying an object with its whole subtree adds one.
        ObjectsDestroyed++;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                // Only the top object is unlinked from its parent; objects below keep their links
                // inside the dead subtree.
                go.transform.SetParentRaw(null);
                break;
            // Must precede the Component case, which would also match a transform.
            case Transform:
                Log.Error("a transform cannot be destroyed on its own; destroy its object");
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject.components.Remove(c);
                break;
        }
    }

    static void DestroyTree(GameObject go)
    {
        // Children first, so a parent's OnDestroy still sees a consistent (if dying) subtree order.
        var kids = go.transform.children;
        for (int i = kids.Count - 1; i >= 0; i--)
            if (!kids[i].gameObject.destroyed) DestroyTree(kids[i].gameObject);
        // Uses a copy because OnDestroy may change the component list. The object is marked
        // destroyed afterwards, so those callbacks still find it alive.
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.destroyed = true;
        go.activeInHierarchyFlag = false;
        compactObjects = true;
    }

    static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            b.HandleDestroyed();
            compactBehaviours = true;
        }
        else
        {
            try { c.OnComponentDestroyed(); }
            catch (Exception e) { ReportException(c, "destroy", e); }
        }
        // Set after the callbacks, so OnDisable and OnDestroy run while the component does not yet
        // count as destroyed.
        c.destroyed = true;
    }

    static void Compact()
    {
        if (compactObjects)
        {
            objects.RemoveAll(o => o.destroyed);
            compactObjects = false;
        }
        if (compactBehaviours)
        {
            fixedUpdaters.RemoveDestroyed();
            updaters.RemoveDestroyed();
            lateUpdaters.RemoveDestroyed();
            // Removal shifts places in the full lists, so the cached runnable members must be
            // rebuilt before the next pass.
            NoteActivity();
            focusListeners.RemoveAll(b => b.destroyed);
            allBehaviours.RemoveAll(b => b.destroyed);
            compactBehaviours = false;
        }
    }

    /// <summary>Finishes pending destruction outside a frame (scene loads, tests).</summary>
    internal static void FlushOutsideFrame()
    {
        // Flush comes first, since it sets the flags that tell Compact what to sweep.
        FlushDestroyQueue();
        Compact();
    }
}
