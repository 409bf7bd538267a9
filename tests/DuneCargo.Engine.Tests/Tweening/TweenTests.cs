/*
 * Tests tweens by stepping the engine by hand with chosen frame times, so that no test waits for
 * real time. Each test starts tweens on game objects, runs frames, and then checks the values its
 * callbacks saw, the object's transform or the state of the handle. Covered are exact end values,
 * loops, delays, time scale, cancelling, destroyed objects and handles that outlive their tween.
 * End values are compared for equality, because callers such as the hint ring react to exactly 1
 * or 0.
 */
using System.Numerics;
using DuneCargo.Engine.Tests.Core;

namespace DuneCargo.Engine.Tests.Tweening;

public class TweenTests : EngineTest
{
    // Uneven frame times, so ends are overshot by odd amounts.
    static readonly float[] Uneven = { 0.016f, 0.033f, 0.07f, 0.011f, 0.045f };

    /// <summary>
    /// The frame runs before i++ takes effect, so the time added to t is that of the frame just
    /// simulated. One round of the five steps is 0.175 s, and the loop ends on the first frame that
    /// reaches or passes the given seconds.
    /// </summary>
    static void Run(float seconds)
    {
        int i = 0;
        for (float t = 0; t < seconds; t += Uneven[i++ % Uneven.Length]) EngineLoop.Frame(Uneven[i % Uneven.Length]);
    }

    public static TheoryData<Ease, Loop, int> EveryEaseAndLoop()
    {
        var d = new TheoryData<Ease, Loop, int>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            d.Add(e, Loop.None, 0);
            d.Add(e, Loop.Restart, 2);
            d.Add(e, Loop.PingPong, 2);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryEaseAndLoop))]
    public void Exact_end_value_comes_last_then_completion_once(Ease ease, Loop loop, int cycles)
    {
        var go = new GameObject("t");
        var seen = new List<float>();
        int completed = 0, updatesAtCompletion = -1;
        var h = Tween.Value(go, 0.1f, 1.0f, 0.5f).SetEase(ease).SetLoopType(loop).SetLoopCount(cycles)
            .OnUpdate(v => seen.Add(v))
            .OnComplete(() => { completed++; updatesAtCompletion = seen.Count; });
        Run(3f);

        Assert.Equal(1, completed);
        // The count noted at completion equals the final count, so no update came after the
        // completion callback.
        Assert.Equal(seen.Count, updatesAtCompletion);
        // A ping-pong cycle goes there and back, so it finishes on the start value 0.1; the other
        // cases finish on 1.0.
        Assert.Equal(loop == Loop.PingPong ? 0.1f : 1.0f, seen[^1]);   // exactly, not nearly
        Assert.False(h.IsRunning);
        Assert.False(Tween.IsTweening(go));
        if (loop != Loop.None) Assert.True(seen.Count(v => v == 1.0f) >= 2); // every cycle shows the exact end
    }

    [Fact]
    public void Failure_hint_ring_fills_holds_empties_and_hides_two_seconds_later()
    {
        var hud = new GameObject("hint");
        float fill = -1, hiddenAt = -1;
        int fullCount = 0, afterHidden = 0;
        // Starts the emptying tween from inside the update callback of the filling one, at the
        // moment the value is exactly 1. If 1 were reported twice, two emptying tweens would run,
        // which fullCount and afterHidden would reveal.
        void ChangeVal(float v)
        {
            if (hiddenAt >= 0) afterHidden++;
            fill = v;
            if (v == 1.0f) { fullCount++; Tween.Value(hud, 0.92f, 0f, 0.5f).SetDelay(1f).OnUpdate(ChangeVal); }
            if (v == 0f) hiddenAt = Time.time;
        }
        Tween.Value(hud, 0.1f, 1.0f, 0.5f).OnUpdate(ChangeVal);
        Frames(180);

        Assert.Equal(1, fullCount);
        Assert.Equal(0f, fill);
        Assert.Equal(0, afterHidden);
        // Filling takes 0.5 s, the delay 1 s and emptying 0.5 s, 2 s in all. Hiding may come 1 ms
        // early through rounding, or up to two and a half frames of 1/60 s late, since a tween can
        // only end on a frame.
        Assert.InRange(hiddenAt, 2f - 0.001f, 2f + 2.5f / 60f);
    }

    [Fact]
    public void Overshooting_eases_pass_the_end_but_finish_on_it()
    {
        var go = new GameObject("t");
        var seen = new List<float>();
        Tween.Value(go, 0f, 1f, 1f).SetEase(Ease.OutBack).OnUpdate(v => seen.Add(v));
        var target = new Vector3(3, -2, 7);
        Tween.Move(go, target, 0.7f).SetEase(Ease.OutElastic);
        var child = new GameObject("c", go.transform);
        child.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        // Three cycles of two 0.3 s legs take 1.8 s, within the 3 s run, and end back on the
        // starting scale. That is why the assert below expects 0.9, 0.9, 1 and not Vector3.One.
        Tween.Scale(child, Vector3.One, 0.3f).SetEase(Ease.Spring).SetLoopPingPong(3);
        var spinner = new GameObject("s");
        Tween.RotateLocal(spinner, new Vector3(0, 90, 0), 0.4f).SetEase(Ease.InOutBack);
        var turner = new GameObject("r");
        var to = Quaternion.Normalize(Mathf.Euler(10, 200, 30));
        Tween.Rotate(turner, to, 0.4f).SetEase(Ease.OutBack);
        Run(3f);

        // Shows that OutBack really went past 1; without this, ending on exactly 1 would prove
        // little about overshooting.
        Assert.True(seen.Max() > 1.05f);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(target, go.transform.position);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), child.transform.localScale);
        Assert.Equal(Mathf.Euler(0, 90, 0), spinner.transform.localRotation);
        Assert.Equal(to, turner.transform.rotation);
    }

    [Fact]
    public void Endless_loops_run_until_cancelled_and_turn_on_the_exact_ends()
    {
        var go = new GameObject("t");
        var seen = new List<float>();
        bool completed = false;
        var h = Tween.Value(go, 2f, 4f, 0.25f).SetEase(Ease.Linear).SetLoopType(Loop.PingPong)
            .OnUpdate(v => seen.Add(v)).OnComplete(() => completed = true);
        Frames(120, 0.1f);   // frames never land on a turn
        Assert.True(h.IsRunning);
        Assert.False(completed);
        Assert.All(seen, v => Assert.InRange(v, 2f, 4f));
        // 120 frames of 0.1 s are 12 s, or 48 legs of 0.25 s, so each end is reached about 24
        // times. At least 20 of those must show the exact value, although the frames step over the
        // turns.
        Assert.True(seen.Count(v => v == 4f) >= 20);
        Assert.True(seen.Count(v => v == 2f) >= 20);

        Tween.Cancel(go);
        int n = seen.Count;
        Frames(10, 0.1f);
        Assert.Equal(n, seen.Count);
        // Cancelling without asking for completion ends the loop and leaves OnComplete uncalled.
        Assert.False(completed);
    }

    [Fact]
    public void Scaled_tweens_freeze_at_time_scale_zero_and_unscaled_ones_run_on()
    {
        var go = new GameObject("t");
        float scaled = -1, unscaled = -1;
        Tween.Value(go, 0f, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.2f).OnUpdate(v => scaled = v);
        Tween.Value(go, 0f, 1f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale().OnUpdate(v => unscaled = v);
        Frames(5, 0.1f);
        // Five frames give 0.5 s; less the 0.2 s delay, 0.3 s of a one-second linear tween have
        // passed.
        Assert.Equal(0.3f, scaled, 4);

        Time.timeScale = 0f;
        Frames(5, 0.1f);
        Assert.Equal(0.3f, scaled, 4);
        // The unscaled tween has now had its full second, while the scaled one stood still at 0.3.
        Assert.Equal(1f, unscaled);

        Time.timeScale = 1f;
        // The missing 0.7 s, which shows that the pause neither lost nor added progress.
        Frames(7, 0.1f);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop_silently()
    {
        var go = new GameObject("t");
        int updates = 0; bool completed = false;
        Tween.Value(go, 0f, 1f, 1f).OnUpdate(_ => updates++).OnComplete(() => completed = true);
        Tween.Move(go, Vector3.One, 1f);
        Frames(3, 0.1f);
        EngineObject.Destroy(go);
        int before = updates;
        // Two more seconds would have carried both one-second tweens past their ends, so the
        // missing updates and completion are due to the destroyed object.
        Frames(20, 0.1f);
        Assert.Equal(before, updates);
        Assert.False(completed);
        Assert.False(Tween.IsTweening(go));
        // Covers the Move as well, which has no callback that could show it still running.
        Assert.Equal(0, Tween.RunningCount);
        Assert.Empty(Problems);
    }

    sealed class Dummy : Behaviour { }

    [Fact]
    public void Cancel_by_target_covers_the_object_its_transform_and_components_only()
    {
        var a = new GameObject("a");
        var comp = a.AddComponent<Dummy>();
        var b = new GameObject("b");
        var viaObject = Tween.Value(a, 0f, 1f, 1f);
        var viaTransform = Tween.Move(a.transform, Vector3.One, 1f);
        var viaComponent = Tween.Value(comp, 0f, 1f, 1f);
        var other = Tween.Scale(b, Vector3.Zero, 1f);
        Assert.True(Tween.IsTweening(a.transform));

        // The object, its transform and its component each started one tween; cancelling by the
        // object has to end all three and spare the one on b.
        Tween.Cancel(a);
        Assert.False(viaObject.IsRunning || viaTransform.IsRunning || viaComponent.IsRunning);
        Assert.False(Tween.IsTweening(comp));
        Assert.True(other.IsRunning);

        // A single handle cancels only its own tween; cancelling with completion runs the callback.
        bool done = false;
        var second = Tween.Value(b, 0f, 1f, 1f).OnComplete(() => done = true);
        // The callback runs inside the call, so done is already true without another frame.
        second.Cancel(callOnComplete: true);
        Assert.True(done);
        Assert.True(other.IsRunning);
    }

    [Fact]
    public void Stale_handles_do_nothing_to_the_tween_that_reuses_their_record()
    {
        var go = new GameObject("t");
        var old = Tween.Value(go, 0f, 1f, 0.1f);
        Frames(3, 0.1f);
        Assert.False(old.IsRunning);

        float last = -1;
        var fresh = Tween.Value(go, 0f, 1f, 1f).SetEase(Ease.Linear).OnUpdate(v => last = v);
        old.Cancel();
        // If the stale handle still reached the record, the 10 s delay would keep the new tween
        // from getting to 1 within the single second of frames below.
        old.SetDelay(10f).SetLoopType(Loop.PingPong);
        Frames(10, 0.1f);
        Assert.Equal(1f, last);
        Assert.False(fresh.IsRunning);
    }

    [Fact]
    public void Moves_start_where_the_object_is_when_their_delay_ends()
    {
        var go = new GameObject("t");
        var path = new List<Vector3>();
        Tween.Move(go, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnUpdateVector(v => path.Add(v));
        Frames(2, 0.1f);
        go.transform.position = new Vector3(5, 0, 0);   // moved during the delay
        Frames(4, 0.1f);                                // 0.1 s of movement after the delay
        // The start is read when the delay ends: 0.6 s of frames less 0.5 s leave a tenth of the
        // way from 5 to 10, which is 5.5. A start taken when the tween was created would give 1.
        Assert.Equal(5.5f, path[^1].X, 3);

        var fromSet = new GameObject("f");
        Tween.MoveLocal(fromSet, Vector3.Zero, 0.5f).SetFrom(new Vector3(0, 500, 0)).SetEase(Ease.Linear);
        EngineLoop.Frame(0.25f);
        // SetFrom replaces the object's own position as the start: 0.25 s of 0.5 s is half the way
        // from 500 to 0.
        Assert.Equal(250f, fromSet.transform.localPosition.Y, 2);
        Frames(3, 0.25f);
        Assert.Equal(Vector3.Zero, fromSet.transform.localPosition);
    }
}
