/*
 * Checks the engine's clocks and what hangs on them: fixed steps, coroutine waits and delayed
 * calls. Each test feeds chosen frame lengths to EngineLoop.Frame, so the frame and time of each
 * event can be worked out by hand. StepCounter counts fixed steps, and RoutineHost logs notes
 * stamped with the frame number. Time.timeScale is set to zero or a fraction to separate scaled
 * time, which drives steps, ordinary waits and delayed calls, from real time.
 */
using System.Collections;

namespace DuneCargo.Engine.Tests.Core;

public class TimingTests : EngineTest
{
    sealed class StepCounter : Behaviour
    {
        public int fixedSteps;
        public float fixedDelta, updateDelta;
        /// <summary>
        /// Time.deltaTime depends on the phase: inside FixedUpdate it is the fixed step, inside
        /// Update the frame's own length.
        /// </summary>
        protected internal override void FixedUpdate() { fixedSteps++; fixedDelta = Time.deltaTime; }
        protected internal override void Update() => updateDelta = Time.deltaTime;
    }

    [Theory]
    [InlineData(1f / 60f, 60, 1f)]     // 50 Hz steps under a 60 Hz picture
    [InlineData(0.05f, 100, 1f)]      // 2 and 3 steps in turn
    [InlineData(1f / 144f, 288, 1f)]
    [InlineData(1f / 60f, 120, 0.5f)] // slow motion halves the steps
    [InlineData(1f / 60f, 30, 0f)]    // paused: none
    public void Fixed_steps_follow_scaled_time_without_skipping_or_doubling(float dt, int frames, float timeScale)
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        Time.timeScale = timeScale;
        int previous = 0;
        for (int i = 1; i <= frames; i++)
        {
            EngineLoop.Frame(dt);
            // Steps due so far, counted from the total so that errors cannot build up. At 1/60 s,
            // frame 1 gives 0.83 and no step, frame 2 gives 1.67 and one. The 1e-4 keeps exact
            // multiples, such as 5 at frame 6, from rounding down to 4.
            int expected = (int)Math.Floor(i * (double)dt * timeScale / 0.02 + 1e-4);
            Assert.Equal(expected, c.fixedSteps);
            // Bounds each single frame as well as the total: 0.05 s is 2.5 steps, so at most 3 may
            // run at once.
            Assert.InRange(c.fixedSteps - previous, 0, (int)Math.Ceiling(dt * timeScale / 0.02));
            previous = c.fixedSteps;
        }
        // When paused, FixedUpdate never runs and fixedDelta has nothing to show.
        if (timeScale > 0) Assert.Equal(0.02f, c.fixedDelta);
    }

    [Fact]
    public void A_long_frame_catches_up_at_most_a_third_of_a_second()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        EngineLoop.Frame(1f);
        Assert.Equal(16, c.fixedSteps); // 0.333 s / 0.02 s
        Assert.Equal(1f / 3f, c.updateDelta, 5);
        Assert.Equal(1f / 3f, Time.time, 5);
        // The cap applies to scaled time only, so the unscaled clock takes the full second.
        Assert.Equal(1f, Time.unscaledTime, 5);
        // The lost time stays lost: the next ordinary frame does not try to make it up.
        EngineLoop.Frame(0.02f);
        // The capped frame left 0.333 - 0.32 = 0.013 s over. Adding 0.02 s makes 0.033 s, enough
        // for one step.
        Assert.Equal(17, c.fixedSteps);
    }

    sealed class RoutineHost : Behaviour
    {
        public readonly List<string> log = new();
        public bool condition;
        public Coroutine? Run(IEnumerator e) => StartCoroutine(e);
        /// <summary>
        /// The frame number lets one string comparison check both the order and the timing.
        /// </summary>
        public void Note(string s) => log.Add($"{s}@{Time.frameCount}");
        /// <summary>
        /// Ping and Once are reached by name through Invoke and InvokeRepeating, so renaming them
        /// breaks the strings in the tests.
        /// </summary>
        void Ping() => Note("ping");
        void Once() => Note("once");
    }

    IEnumerator NextFrame(RoutineHost h) { h.Note("a"); yield return null; h.Note("b"); yield return null; h.Note("c"); }
    IEnumerator Scaled(RoutineHost h, float s) { yield return new WaitForSeconds(s); h.Note("scaled"); }
    IEnumerator Real(RoutineHost h, float s) { yield return new WaitForSecondsRealtime(s); h.Note("real"); }
    IEnumerator Until(RoutineHost h) { yield return new WaitUntil(() => h.condition); h.Note("until"); }
    IEnumerator Nested(RoutineHost h) { yield return NextFrame(h); h.Note("after"); }

    [Fact]
    public void Routines_resume_next_frame_after_scaled_or_real_time_and_on_condition()
    {
        var h = new GameObject("h").AddComponent<RoutineHost>();
        // Puts both clocks at 0.1 s before the waits begin, so each 0.5 s wait is due at 0.6 s.
        EngineLoop.Frame(0.1f);                     // frame 1
        h.Run(NextFrame(h));                        // runs to its first yield at once
        h.Run(Scaled(h, 0.5f));
        h.Run(Real(h, 0.5f));
        h.Run(Until(h));
        Frames(2, 0.1f);                            // frames 2, 3
        Assert.Equal(new[] { "a@1", "b@2", "c@3" }, h.log);

        h.log.Clear();
        Time.timeScale = 0f;                        // paused: scaled waits freeze, real ones run on
        Frames(5, 0.1f);                            // frames 4..8, real time 0.8 s
        // With 0.1 s frames, real time reaches 0.6 s in frame 6. The scaled wait stays silent
        // because its clock stands at 0.3 s.
        Assert.Equal(new[] { "real@6" }, h.log);

        h.log.Clear();
        Time.timeScale = 1f;
        Frames(3, 0.1f);                            // scaled time 0.5 s after the start only now
        // Scaled time goes on from 0.3 s, so frames 9, 10 and 11 bring it to 0.4, 0.5 and 0.6 s,
        // when the wait is due.
        Assert.Equal(new[] { "scaled@11" }, h.log);

        h.log.Clear();
        h.condition = true;
        EngineLoop.Frame(0.1f);
        Assert.Equal(new[] { "until@12" }, h.log);

        h.log.Clear();
        h.Run(Nested(h));
        Frames(3, 0.1f);
        // The outer routine resumes in frame 14, the same frame in which the inner one ends, with
        // no extra frame between them.
        Assert.Equal(new[] { "a@12", "b@13", "c@14", "after@14" }, h.log);
    }

    /// <summary>
    /// Yields before each note, so the number of notes equals the number of frames it was resumed
    /// in.
    /// </summary>
    IEnumerator Forever(RoutineHost h) { while (true) { yield return null; h.Note("tick"); } }

    [Fact]
    public void Routines_stop_with_their_owner_deactivated_or_destroyed_and_can_be_stopped()
    {
        var a = new GameObject("a").AddComponent<RoutineHost>();
        var b = new GameObject("b").AddComponent<RoutineHost>();
        var c = new GameObject("c").AddComponent<RoutineHost>();
        a.Run(Forever(a)); b.Run(Forever(b));
        var co = c.Run(Forever(c));
        EngineLoop.Frame(0.1f);
        Assert.Single(a.log); Assert.Single(b.log); Assert.Single(c.log);

        // Three ways to end a routine, one per host: deactivating the owner, destroying it, and
        // stopping the routine by its handle.
        a.gameObject.SetActive(false);
        EngineObject.Destroy(b.gameObject);
        c.StopCoroutine(co);
        a.gameObject.SetActive(true);   // reactivating does not bring the routine back
        Frames(3, 0.1f);
        Assert.Single(a.log); Assert.Single(b.log); Assert.Single(c.log);
        Assert.False(co!.IsRunning);

        // Starting a routine on an inactive object is refused with a warning.
        a.gameObject.SetActive(false);
        // The refused start still returns a handle, which reports that it is not running.
        Assert.False(a.Run(Forever(a))!.IsRunning);
        Assert.NotEmpty(Problems);
    }

    [Fact]
    public void Delayed_and_repeating_calls_follow_scaled_time_and_end_with_their_owner()
    {
        var h = new GameObject("h").AddComponent<RoutineHost>();
        h.Invoke("Once", 0.25f);
        h.InvokeRepeating("Ping", 0.1f, 0.5f);
        Assert.True(h.IsInvoking("Ping"));

        Frames(2, 0.1f);                            // t = 0.2
        // Ping is due at 0.1 s, the end of frame 1, and then each 0.5 s. Once is due at 0.25 s,
        // which frame 2 at 0.2 s has not reached.
        Assert.Equal(new[] { "ping@1" }, h.log);

        Time.timeScale = 0f;
        Frames(10, 0.1f);
        Assert.Equal(new[] { "ping@1" }, h.log);    // frozen while paused

        Time.timeScale = 1f;
        Frames(10, 0.1f);                           // scaled t = 0.3 .. 1.2
        // The pause used up frames 3 to 12 without moving scaled time. Frame 13 reaches 0.3 s and
        // passes Once's 0.25 s, frame 16 reaches Ping's 0.6 s, and frame 21 its 1.1 s.
        Assert.Equal(new[] { "ping@1", "once@13", "ping@16", "ping@21" }, h.log);

        h.CancelInvoke("Ping");
        // Without a name this asks about any pending call. Once has already fired, so cancelling
        // Ping leaves none.
        Assert.False(h.IsInvoking());
        Frames(10, 0.1f);
        Assert.Equal(4, h.log.Count);

        h.InvokeRepeating("Ping", 0f, 0.1f);
        EngineLoop.Frame(0.1f);
        // Taken after a frame with the new repeat running, so the comparison below shows that
        // destroying the owner ended a live call.
        int before = h.log.Count;
        EngineObject.Destroy(h.gameObject);
        Frames(5, 0.1f);
        Assert.Equal(before, h.log.Count);

        // A name nobody defines is reported, not thrown.
        var other = new GameObject("o").AddComponent<RoutineHost>();
        other.Invoke("NoSuchMethod", 0.1f);
        Assert.Contains(Problems, p => p.Contains("NoSuchMethod"));
    }
}
