/*
 * Checks when and from where the two fly-in tweeners bring in menu elements, and that these end at
 * their rest pose. Build makes a panel with five arrays of elements and records each rest
 * position, Run advances the clock in 10 ms frames, and the tests compare live positions and
 * scales with the recorded ones. Tests that cover both tweeners reset the engine before each,
 * because the delays are compared with the engine clock counted from zero.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Tests.UiEffects;

/// <summary>The staggered entrances of menu panels and track cards, on real screen elements.</summary>
public sealed class FlyInTests : IDisposable
{
    const float Dt = 0.01f;

    public FlyInTests()
    {
        EngineLoop.Reset();
        Log.ToStderr = false;
    }

    public void Dispose() => EngineLoop.Reset();

    sealed class Panel
    {
        public GameObject root = null!;
        public FlyInTweener tweener = null!;
        // Per array: three slots with the middle one absent.
        public readonly Dictionary<string, GameObject?[]> arrays = new();
        /// <summary>
        /// Where each element was placed before the tweener touched it, the reference for start
        /// offsets and landings.
        /// </summary>
        public readonly Dictionary<GameObject, Vector2> rest = new();
    }

    static Panel Build<T>(int val) where T : FlyInTweener, new()
    {
        var canvas = UIFactory.CreateCanvas();
        var p = new Panel { root = UIFactory.CreateRect(canvas.transform, "Panel").gameObject };
        p.root.GetComponent<RectTransform>()!.Stretch();
        string[] names = { "movefrom", "fromLeft", "scalefrom", "fromDown", "fromRight" };
        int k = 0;
        foreach (var n in names)
        {
            var slots = new GameObject?[3];
            // Fills slots 0 and 2 only, leaving null at 1, so every test also runs the tweener
            // over a gap.
            for (int i = 0; i < 3; i += 2)
            {
                // Gives each element its own place: slots 0 and 2 stand at x -300 and 0, and the
                // five arrays take rows from y 200 down to -120 in steps of 80.
                var at = new Vector2(-300 + 150 * i, 200 - 80 * k);
                var go = UIFactory.CreateRect(p.root.transform, $"{n}{i}", new Vector2(0.5f, 0.5f), at, new Vector2(100, 40)).gameObject;
                slots[i] = go;
                p.rest[go] = at;
            }
            p.arrays[n] = slots;
            k++;
        }
        // The component is added to an active panel before its arrays are known, so all of them
        // have to be assigned before the caller runs the first frame.
        var t = p.root.AddComponent<T>();
        t.val = val;
        t.movefrom_obj = p.arrays["movefrom"];
        t.fromLeft_obj = p.arrays["fromLeft"];
        t.scalefrom_obj = p.arrays["scalefrom"];
        t.fromDown_obj = p.arrays["fromDown"];
        t.fromRight_obj = p.arrays["fromRight"];
        p.tweener = t;
        return p;
    }

    static Vector2 At(GameObject go) => go.GetComponent<RectTransform>()!.anchoredPosition;

    /// <summary>
    /// Calls back after each frame, so the callback sees the result of that frame.
    /// </summary>
    static void Run(float seconds, Action? each = null)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) { EngineLoop.Frame(Dt); each?.Invoke(); }
    }

    // Array, where its elements start relative to rest (val = 50), and the delay of element n for each tweener.
    public static IEnumerable<object[]> Table => new[]
    {
        new object[] { "movefrom", new Vector2(0, 50), 0.2f, 0.1f, 1.0f, 0.1f },
        new object[] { "fromLeft", new Vector2(-50, 0), 0.2f, 0.1f, 1.0f, 0.1f },
        new object[] { "scalefrom", Vector2.Zero, 0.8f, 0.1f, 1.4f, 0.1f },
        new object[] { "fromDown", new Vector2(0, -50), 1.2f, 0.1f, 1.2f, 0.1f },
        // A fixed distance, not val.
        new object[] { "fromRight", new Vector2(1000, 0), 0.6f, 0.2f, 0.6f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_element_waits_at_its_start_for_its_place_in_the_table_and_lands_at_rest(
        string array, Vector2 offset, float tracksFirst, float tracksStep, float menuFirst, float menuStep)
    {
        foreach (bool menu in new[] { false, true })
        {
            EngineLoop.Reset();
            var p = menu ? Build<MenuTweener>(50) : Build<Trackstweener>(50);
            var slots = p.arrays[array];
            bool scale = array == "scalefrom";
            // One frame puts the elements at their starts; the shortest delay is 0.2 s, so none
            // may have moved yet.
            EngineLoop.Frame(Dt);

            var moved = new Dictionary<GameObject, float>();
            foreach (var go in slots.OfType<GameObject>())
            {
                Assert.Equal(p.rest[go] + offset, At(go));
                Assert.Equal(scale ? Vector3.Zero : Vector3.One, go.transform.localScale);
            }
            Run(3f, () =>
            {
                foreach (var go in slots.OfType<GameObject>())
                {
                    // Records the first frame in which an element is no longer at its start.
                    // Elements that scale in never change position, so for them it is the scale
                    // leaving zero that counts.
                    bool left = scale ? go.transform.localScale != Vector3.Zero : At(go) != p.rest[go] + offset;
                    if (left && !moved.ContainsKey(go)) moved[go] = Time.time;
                }
            });
            for (int n = 0; n < 3; n += 2)
            {
                var go = slots[n]!;
                // The absent entry at 1 still counts: element 2 waits two steps.
                float delay = menu ? menuFirst + menuStep * n : tracksFirst + tracksStep * n;
                // Two and a half frames of slack cover the frame grid. For "movefrom" on the track
                // cards, element 2 is due at 0.2 + 2 × 0.1 = 0.4 s and may start up to 0.425 s.
                Assert.InRange(moved[go], delay, delay + 2.5f * Dt);
                Assert.Equal(p.rest[go], At(go));
                Assert.Equal(Vector3.One, go.transform.localScale);
            }
        }
    }

    [Fact]
    public void Scaling_in_overshoots_its_size_on_the_way_like_an_ease_out_back()
    {
        var p = Build<MenuTweener>(500);
        var card = p.arrays["scalefrom"][0]!;
        float peak = 0f;
        Run(2.5f, () => peak = MathF.Max(peak, card.transform.localScale.X));
        // A common ease-out-back runs about 10 % past its end value, hence a band around 1.1; an
        // easing without overshoot would peak at 1.
        Assert.InRange(peak, 1.05f, 1.15f);
        Assert.Equal(Vector3.One, card.transform.localScale);
    }

    [Fact]
    public void A_panel_turned_off_and_on_mid_flight_ends_at_its_rest_position()
    {
        foreach (bool menu in new[] { false, true })
        {
            EngineLoop.Reset();
            var p = menu ? Build<MenuTweener>(500) : Build<Trackstweener>(500);
            // Every array has an element in flight around this moment for one tweener or the other.
            Run(menu ? 1.15f : 0.75f);
            // Turning the panel off must put every element at rest at once, those still waiting
            // included: "fromDown" starts only at 1.2 s, after both of these moments.
            p.root.SetActive(false);
            foreach (var (go, at) in p.rest)
            {
                Assert.Equal(at, At(go));
                Assert.Equal(Vector3.One, go.transform.localScale);
            }
            EngineLoop.Frame(Dt);
            p.root.SetActive(true);
            // The track cards come in again, from the same starts as the first time.
            if (!menu) Assert.Equal(p.rest[p.arrays["fromRight"][0]!] + new Vector2(1000, 0), At(p.arrays["fromRight"][0]!));
            Run(0.4f);
            // Off and on again with no frame between, so the tweener has to restart from the rest
            // pose and not take a position in mid flight for it.
            p.root.SetActive(false);
            p.root.SetActive(true);
            Run(3f);
            Assert.False(p.tweener.Flying);
            foreach (var (go, at) in p.rest)
            {
                Assert.Equal(at, At(go));
                Assert.Equal(Vector3.One, go.transform.localScale);
            }
        }
    }
}
