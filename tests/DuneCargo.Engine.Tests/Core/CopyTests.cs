/*
 * Checks what Instantiate does with each kind of field when it copies an object tree or a
 * component. Holder and WheelPart carry references inside and outside the tree, collections,
 * nested data and unsaved state. The first test fills them on a truck, copies it and compares both
 * sides, then changes the copy to prove that the collections are separate. The second covers
 * copying through a component, placement under a parent, and an inactive source.
 */
using System.Numerics;

namespace DuneCargo.Engine.Tests.Core;

public class CopyTests : EngineTest
{
    [Serializable]
    public class Tuning
    {
        public float grip = 1f;
        public List<float> gears = new();
        public Transform? mount;
    }

    /// <summary>
    /// Has no Serializable attribute, unlike Tuning, and that decides whether the copy gets its own
    /// instance or shares this one.
    /// </summary>
    public class Plain { public int value; }

    sealed class Holder : Behaviour
    {
        public Transform? ownChild;
        public GameObject? outside;
        public Holder? self;
        public WheelPart? wheel;
        public List<Transform> points = new();
        public int[] numbers = { 1, 2 };
        public Tuning tuning = new();
        public Plain shared = new();
        [NonSerialized] public int runtimeOnly;
        /// <summary>
        /// The -1 marks that Awake has not run, as Awake overwrites it with the grip it finds.
        /// </summary>
        public int awakeSawGrip = -1;

        protected internal override void Awake() => awakeSawGrip = (int)tuning.grip;
    }

    sealed class WheelPart : Behaviour
    {
        public Holder? body;
    }

    [Fact]
    public void Copy_points_inside_at_the_copy_outside_at_the_original_and_copies_collections()
    {
        var world = new GameObject("world");
        var truck = new GameObject("truck");
        var wheelObj = new GameObject("wheel", truck.transform);
        wheelObj.transform.localPosition = new Vector3(1, 0, 2);
        var h = truck.AddComponent<Holder>();
        var w = wheelObj.AddComponent<WheelPart>();
        h.ownChild = wheelObj.transform;
        // The world object is not under the truck, so this reference has nothing in the copy to be
        // redirected to.
        h.outside = world;
        h.self = h;
        h.wheel = w;
        h.points.Add(wheelObj.transform);
        h.points.Add(world.transform);
        h.tuning.grip = 3f;
        h.tuning.gears.Add(3.5f);
        h.tuning.mount = wheelObj.transform;
        h.runtimeOnly = 42;
        // Together with h.wheel this closes a loop between two components on different objects, so
        // neither can be completely resolved before the other exists.
        w.body = h;

        var copy = EngineObject.Instantiate(truck, new Vector3(0, 0, 10), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        var copyWheel = copy.transform.Find("wheel")!;

        Assert.Equal("truck(Clone)", copy.name);
        Assert.Same(copyWheel, ch.ownChild);
        Assert.Same(world, ch.outside);
        Assert.Same(ch, ch.self);
        Assert.Same(copyWheel.gameObject.GetComponent<WheelPart>(), ch.wheel);
        Assert.Same(ch, ch.wheel!.body);
        Assert.NotSame(h.points, ch.points);
        // One list holds both cases: the wheel entry is redirected to the copy's wheel, the world
        // entry stays, and the order is kept.
        Assert.Equal(new[] { copyWheel, world.transform }, ch.points);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.NotSame(h.tuning, ch.tuning);
        Assert.NotSame(h.tuning.gears, ch.tuning.gears);
        Assert.Equal(3.5f, Assert.Single(ch.tuning.gears));
        Assert.Same(copyWheel, ch.tuning.mount);
        Assert.Same(h.shared, ch.shared);          // not serialisable: shared, as authors expect
        // The source holds 42, so 0 shows that the field was skipped and kept its default.
        Assert.Equal(0, ch.runtimeOnly);
        // The source woke inside AddComponent while grip was still 1 and recorded 1. A 3 can
        // therefore only come from the copy's own Awake reading the copied tuning.
        Assert.Equal(3, ch.awakeSawGrip);           // Awake runs after the fields are in place
        // The wheel keeps its local (1, 0, 2) under a root placed at (0, 0, 10), which gives (1,
        // 0, 12).
        Assert.Equal(new Vector3(1, 0, 12), copyWheel.position);

        // Changing the copy leaves the original alone.
        ch.points.Clear(); ch.tuning.gears.Add(9f); ch.numbers[0] = 7;
        Assert.Equal(2, h.points.Count);
        Assert.Single(h.tuning.gears);
        Assert.Equal(1, h.numbers[0]);
    }

    [Fact]
    public void Copying_a_component_returns_the_copys_component_under_the_given_parent()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(5, 0, 0);
        var src = new GameObject("src");
        src.transform.position = new Vector3(1, 2, 3);
        var h = src.AddComponent<Holder>();
        var inactive = new GameObject("off", null, active: false);
        inactive.AddComponent<Holder>();

        // Passing a component copies its whole object and returns the matching component on the
        // new one.
        var copy = EngineObject.Instantiate(h, parent.transform);
        Assert.NotSame(h, copy);
        Assert.Same(parent.transform, copy.transform.parent);
        // The source's (1, 2, 3) is reused as a local position and added to the parent's (5, 0,
        // 0).
        Assert.Equal(new Vector3(6, 2, 3), copy.transform.position); // local pose kept under the parent

        var offCopy = EngineObject.Instantiate(inactive);
        Assert.False(offCopy.activeSelf);
        // The source never woke either, so -1 was there to copy and nothing has replaced it since.
        Assert.Equal(-1, offCopy.GetComponent<Holder>()!.awakeSawGrip); // asleep until activated
    }
}
