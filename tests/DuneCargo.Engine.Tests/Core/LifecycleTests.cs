/*
 * Pins down the order in which the engine calls a behaviour and when those calls begin and stop.
 * Probe appends each callback to a shared static list as id.phase, and the tests run single frames
 * and compare the list, clearing it between steps. They cover a normal frame, spawning and
 * destroying during Update, inactive objects and parents, and behaviours switched on or off in the
 * middle of an Update pass. Waking happens as soon as an object is active, while Start waits for
 * the next frame.
 */
using System.Collections;

namespace DuneCargo.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    static readonly List<string> Events = new();
    /// <summary>
    /// Read by Probe's field initialiser. AddComponent can run Awake before it returns, so setting
    /// id afterwards would be too late for the first events.
    /// </summary>
    static string NextId = "p";

    sealed class Probe : Behaviour
    {
        public string id = NextId;
        public bool destroySelfInUpdate;
        public bool spawnInUpdate;
        void Add(string what) => Events.Add(id + "." + what);

        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start()
        {
            Add("Start");
            StartCoroutine(EveryFrame());
            // With zero delay the first Tick comes in the same frame as Start, after Update.
            InvokeRepeating(nameof(Tick), 0f, 0.02f);
        }
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void Update()
        {
            Add("Update");
            // Takes effect only at the end of the frame, so the rest of this method and the later
            // phases still run.
            if (destroySelfInUpdate) Destroy(gameObject);
            if (spawnInUpdate)
            {
                // Cleared first so that one request makes one object, not one per frame.
                spawnInUpdate = false;
                NextId = "q";
                new GameObject("late").AddComponent<Probe>();
                NextId = "p";
            }
        }
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
        void Tick() => Add("Invoke");

        IEnumerator EveryFrame()
        {
            // Yields before its first Add, so no Routine event appears in the frame in which Start
            // launched it.
            while (true) { yield return null; Add("Routine"); }
        }
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one and removes what the
    /// previous test left in the static fields.
    /// </summary>
    public LifecycleTests() { Events.Clear(); NextId = "p"; }

    [Fact]
    public void Frame_runs_every_phase_in_order_and_destruction_ends_it()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Events);

        Events.Clear();
        EngineLoop.Frame(0.02f); // exactly one fixed step
        // Start comes before the first fixed step, and Routine is missing because the coroutine
        // has only reached its first yield.
        Assert.Equal(new[] { "p.Start", "p.FixedUpdate", "p.Update", "p.Invoke", "p.LateUpdate" }, Events);

        Events.Clear();
        p.destroySelfInUpdate = true;
        EngineLoop.Frame(0.02f);
        // The object lives to the end of the frame, then goes.
        Assert.Equal(new[] { "p.FixedUpdate", "p.Update", "p.Routine", "p.Invoke", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, Events);
        Assert.False(go);

        Events.Clear();
        Frames(3, 0.02f);
        // Silence over three frames shows that the coroutine and the repeating call ended too, not
        // just the lifecycle callbacks.
        Assert.Empty(Events);
    }

    [Fact]
    public void Object_made_during_Update_starts_next_frame_before_its_first_step()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        p.spawnInUpdate = true;
        EngineLoop.Frame(0.02f);
        // The new object wakes inside AddComponent but gets no Update or LateUpdate in the frame
        // that created it.
        Assert.Equal(new[] { "q.Awake", "q.OnEnable" }, Events.Where(e => e.StartsWith("q.")).ToArray());

        Events.Clear();
        EngineLoop.Frame(0.02f);
        var q = Events.Where(e => e.StartsWith("q.")).ToArray();
        Assert.Equal(new[] { "q.Start", "q.FixedUpdate", "q.Update", "q.Invoke", "q.LateUpdate" }, q);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_deactivation_disables()
    {
        var go = new GameObject("a", null, active: false);
        go.AddComponent<Probe>();
        EngineLoop.Frame(0.02f);
        // Neither adding the component nor running a frame wakes a behaviour on an inactive
        // object.
        Assert.Empty(Events);

        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Events);
        EngineLoop.Frame(0.02f);
        Assert.Contains("p.Start", Events);

        // Delayed calls are not tied to activity; lifecycle calls and routines are.
        Events.Clear();
        go.SetActive(false);
        EngineLoop.Frame(0.02f);
        // OnDisable comes from SetActive itself. The frame after it adds nothing but the repeating
        // call, which is filtered out here.
        Assert.Equal(new[] { "p.OnDisable" }, Events.Where(e => e != "p.Invoke"));

        // Reactivating enables again but neither wakes nor starts a second time.
        Events.Clear();
        go.SetActive(true);
        EngineLoop.Frame(0.02f);
        Assert.DoesNotContain("p.Awake", Events);
        Assert.DoesNotContain("p.Start", Events);
        Assert.Equal("p.OnEnable", Events[0]);
    }

    [Fact]
    public void Child_of_inactive_parent_stays_asleep_and_destroying_the_parent_takes_it_along()
    {
        var parent = new GameObject("parent", null, active: false);
        var child = new GameObject("child", parent.transform);
        // Set just before AddComponent so that the child's events carry their own prefix. The
        // constructor puts it back for the next test.
        NextId = "c";
        child.AddComponent<Probe>();
        Assert.Empty(Events);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Events);

        Events.Clear();
        EngineObject.Destroy(parent);   // outside a frame: at once
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy" }, Events);
        // The reference is still held, but the engine object behind it was destroyed along with
        // its parent.
        Assert.False(child);
        EngineLoop.Frame(0.02f);
        Assert.DoesNotContain(EngineLoop.AllObjects, o => o == child || o == parent);
    }

    // Switches others on and off from its Update, as a race's panels and name tags do.
    sealed class Switcher : Behaviour
    {
        public Action? onUpdate;
        public string id = "";
        /// <summary>
        /// Records itself before running the callback, so the list shows the order of turns even
        /// when the callback changes who runs next.
        /// </summary>
        protected internal override void Update() { Events.Add(id); onUpdate?.Invoke(); }
    }

    [Fact]
    public void A_behaviour_switched_on_or_off_during_Update_runs_or_not_in_that_same_pass_in_list_order()
    {
        // The id is set after AddComponent, which is early enough here because only Update reads
        // it.
        Switcher Make(string id, bool on = true)
        {
            var s = new GameObject(id).AddComponent<Switcher>();
            s.id = id;
            s.enabled = on;
            return s;
        }
        var a = Make("a");
        var hidden = new GameObject("hidden", null, active: false);
        // Added between a and c, so b's place in the pass is second even though it sleeps at
        // first.
        var b = hidden.AddComponent<Switcher>();
        b.id = "b";
        var c = Make("c");
        var d = Make("d", on: false);
        var e = Make("e");
        EngineLoop.Frame(0.02f);
        Assert.Equal(new[] { "a", "c", "e" }, Events);

        // Later members switched on run at their turn, one switched off is passed over; the order stays the list's.
        Events.Clear();
        a.onUpdate = () => { hidden.SetActive(true); d.enabled = true; e.enabled = false; };
        EngineLoop.Frame(0.02f);
        Assert.Equal(new[] { "a", "c" }, Events); // b and d have not started yet: they start before the next pass

        Events.Clear();
        a.onUpdate = null;
        EngineLoop.Frame(0.02f);
        // Now b and d have started and take the places they were created in, not the end of the
        // list. e is still off from the frame before.
        Assert.Equal(new[] { "a", "b", "c", "d" }, Events);

        Events.Clear();
        // Covers three cases from the middle of a pass: d comes later and is switched off, e comes
        // later and is switched on, and a has already had its turn.
        c.onUpdate = () => { d.enabled = false; e.enabled = true; a.enabled = false; };
        EngineLoop.Frame(0.02f);
        // e runs in this same pass because it started in the first frame, unlike b and d earlier.
        // Switching a off cannot take back its turn.
        Assert.Equal(new[] { "a", "b", "c", "e" }, Events);
        Events.Clear();
        EngineLoop.Frame(0.02f);
        // The callback is still set but repeats the same settings, so only a's absence is new.
        Assert.Equal(new[] { "b", "c", "e" }, Events);
    }
}
