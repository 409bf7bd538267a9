/*
 * Covers object lookup and scene changes. Lookup is checked by name, tag and type, including
 * inactive and destroyed objects. Scenes are registered as a name with a builder delegate. Loading
 * one removes the current scene's objects, spares persistent roots and runs the builder. A load
 * requested outside a frame happens at once, one requested during a frame waits for its end, and a
 * background load spreads over several frames while a coroutine waits on its operation.
 */
using System.Collections;

namespace DuneCargo.Engine.Tests.Core;

public class FindAndSceneTests : EngineTest
{
    sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so the count outlives the objects it counts and also the test. A test that reads
        /// it has to zero it first.
        /// </summary>
        public static int Destroyed;
        protected internal override void OnDestroy() => Destroyed++;
    }

    sealed class Other : Behaviour { }

    sealed class Switcher : Behaviour
    {
        public string? sceneInLateUpdate;
        protected internal override void Update() => SceneManager.LoadScene("C");
        /// <summary>
        /// Runs later in the same frame as the LoadScene call in Update, so it records whether the
        /// switch has already happened.
        /// </summary>
        protected internal override void LateUpdate() => sceneInLateUpdate = SceneManager.ActiveSceneName;
    }

    [Fact]
    public void Finding_by_name_tag_and_type_sees_active_live_objects()
    {
        var player = new GameObject("Truck") { tag = "Player" };
        var body = new GameObject("Body", player.transform);
        var m = body.AddComponent<Marker>();
        var hidden = new GameObject("Hidden", null, active: false) { tag = "Player" };
        hidden.AddComponent<Marker>();
        new GameObject("Rival") { tag = "Racer" }.AddComponent<Marker>();
        new GameObject("Rival2") { tag = "Racer" };

        Assert.Same(player, GameObject.Find("Truck"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(player, GameObject.FindWithTag("Player"));
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Racer").Length);
        // The markers on Body and Rival count. The third sits on the inactive Hidden and appears
        // only when inactive objects are asked for.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Marker>().Count);
        Assert.Equal(3, EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Count);
        Assert.Same(m, player.GetComponentInChildren<Marker>());
        // The upward search begins at the object itself, so it finds Body's own transform, whose
        // parent is the truck.
        Assert.Same(player.transform, body.GetComponentInParent<Transform>()!.parent);
        Assert.Same(m, body.transform.GetComponentInParent<Marker>());
        Assert.Same(body.transform, player.transform.Find("Body"));
        Assert.Null(player.GetComponent<Other>());

        var o = player.AddComponent<Other>();
        Assert.Same(o, player.GetComponent<Other>());
        EngineObject.Destroy(o);
        // Destroy outside a frame acts at once, so the component is gone without running a frame.
        Assert.Null(player.GetComponent<Other>());

        EngineLoop.Frame(0.02f);
        EngineObject.Destroy(player);
        EngineLoop.Frame(0.02f);
        Assert.Null(GameObject.Find("Truck"));
        Assert.Null(GameObject.Find("Body"));
        // Body went down with its parent and took its marker along, which leaves Rival's as the
        // only active one.
        Assert.Single(EngineObject.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_and_keeps_the_persistent_ones()
    {
        Marker.Destroyed = 0;
        int builtB = 0;
        SceneManager.Register("A", () => new GameObject("a1").AddComponent<Marker>());
        SceneManager.Register("B", () => { builtB++; new GameObject("b1"); });
        SceneManager.LoadScene("A");
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Marker>();
        var keptChild = new GameObject("kept-child", keeper.transform);
        EngineObject.DontDestroyOnLoad(keptChild);   // keeps the whole root
        Assert.Equal("A", SceneManager.ActiveSceneName);

        SceneManager.LoadScene("B");
        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.Equal(1, builtB);
        // Only a1's marker was destroyed. The keeper's marker would make this 2 if marking a child
        // did not protect its root.
        Assert.Equal(1, Marker.Destroyed);
        Assert.Null(GameObject.Find("a1"));
        // Engine objects convert to bool, and a destroyed one gives false even though the C#
        // reference is still held.
        Assert.True(keeper);
        Assert.True(keptChild);
        Assert.NotNull(GameObject.Find("b1"));

        // Asked for during a frame, the load waits until that frame is over.
        SceneManager.Register("C", () => new GameObject("c1"));
        // Created while B is active and not made persistent, so it goes away with B when its own
        // request for C is carried out.
        var switcher = new GameObject("switcher").AddComponent<Switcher>();
        EngineLoop.Frame(0.02f);
        Assert.Equal("B", switcher.sceneInLateUpdate);
        Assert.Equal("C", SceneManager.ActiveSceneName);
        Assert.False(switcher);
        Assert.NotNull(GameObject.Find("c1"));

        // An unregistered name leaves the current scene in place and logs a problem instead of
        // throwing.
        SceneManager.LoadScene("nowhere");
        Assert.Equal("C", SceneManager.ActiveSceneName);
        Assert.Contains(Problems, p => p.Contains("nowhere"));
    }

    sealed class Loader : Behaviour
    {
        public readonly List<float> progress = new();
        public SceneLoadOperation? op;
        public bool resumed;
        public void Begin() => StartCoroutine(Load());
        IEnumerator Load()
        {
            // StartCoroutine runs the routine up to its first yield, so op is already set when
            // Begin returns. The test's loop relies on that.
            op = SceneManager.LoadSceneAsync("Race");
            yield return op;
            resumed = true;
        }
        /// <summary>
        /// Takes one sample per frame while the load runs, and nothing before it has been
        /// requested.
        /// </summary>
        protected internal override void Update() { if (op != null) progress.Add(op.progress); }
    }

    [Fact]
    public void Background_load_reports_progress_then_done_and_wakes_the_waiting_routine()
    {
        SceneManager.Register("Menu", () => { });
        SceneManager.Register("Race", () => new GameObject("track"));
        SceneManager.LoadScene("Menu");
        var go = new GameObject("loader");
        // Without this the loader would be removed along with Menu, and its routine could never
        // resume.
        EngineObject.DontDestroyOnLoad(go);
        var l = go.AddComponent<Loader>();
        EngineLoop.Frame(0.02f);
        l.Begin();

        // The cap of 1000 frames turns a load that never finishes into a failed assertion rather
        // than a hang.
        int frames = 0;
        while (!l.op!.isDone && frames++ < 1000) EngineLoop.Frame(0.02f);
        Assert.True(l.op.isDone);
        Assert.Equal(1f, l.op.progress);
        Assert.Equal("Race", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("track"));
        Assert.True(l.progress.Count > 2);
        Assert.All(l.progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(l.progress.OrderBy(p => p), l.progress);   // never goes back
        // This has to be checked before another frame runs, because the next Update would append
        // the finished value of 1.
        Assert.True(l.progress[^1] < 1f);                          // not done before the scene exists

        // The load completes at the end of a frame, so the waiting routine needs one more frame to
        // continue.
        EngineLoop.Frame(0.02f);
        Assert.True(l.resumed);
    }
}
