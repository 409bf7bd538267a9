using Jitter2.LinearMath;

namespace DuneCargo.Engine;

// A track's static triggers (gates, zones, a hundred and more) were each tested against every moving body every
// step, though a body is near a handful at most. They are kept sorted by the low x of their boxes; each step marks
// those whose box meets a moving body's, and the trigger pass looks only at marked ones, in its own order, so the
// overlaps it finds and the order it reports them in stay the same.
internal sealed partial class PhysicsWorld
{
    bool triggerIndexStale = true;
    int triggerIndexEpoch = -1;
    // Per entry of `triggers`: the box around all its shapes, and the step it was last marked near a mover.
    JBoundingBox[] triggerBoxes = Array.Empty<JBoundingBox>();
    long[] triggerMarks = Array.Empty<long>();
    long triggerMarkStamp;
    // The static triggers' entries by their boxes' low x, that x beside them, and the widest box along x.
    int[] triggersByX = Array.Empty<int>();
    float[] triggerLowX = Array.Empty<float>();
    int staticTriggerCount;
    float widestTrigger;

    void IndexStaticTriggers()
    {
        triggerIndexStale = false;
        triggerIndexEpoch = staticsEpoch;
        int n = triggers.Count;
        if (triggerBoxes.Length < n)
        {
            triggerBoxes = new JBoundingBox[n];
            triggerMarks = new long[n];
            triggersByX = new int[n];
            triggerLowX = new float[n];
        }
        staticTriggerCount = 0;
        widestTrigger = 0f;
        for (int i = 0; i < n; i++)
        {
            triggerMarks[i] = 0;
            var t = triggers[i];
            if (IsDynamicOwner(t)) continue;
            bool any = false;
            JBoundingBox all = default;
            foreach (var s in t.jshapes)
            {
                if (s.RigidBody == null) continue;
                var b = s.WorldBoundingBox;
                all = any ? JBoundingBox.CreateMerged(in all, in b) : b;
                any = true;
            }
            if (!any) continue;
            triggerBoxes[i] = all;
            triggersByX[staticTriggerCount] = i;
            triggerLowX[staticTriggerCount] = all.Min.X;
            staticTriggerCount++;
            widestTrigger = MathF.Max(widestTrigger, all.Max.X - all.Min.X);
        }
        Array.Sort(triggerLowX, triggersByX, 0, staticTriggerCount);
    }

    /// <summary>Marks the static triggers whose box meets a moving body's box in this pass (see above).</summary>
    void MarkStaticTriggersNearMovers()
    {
        if (triggerIndexStale || triggerIndexEpoch != staticsEpoch) IndexStaticTriggers();
        triggerMarkStamp++;
        if (staticTriggerCount == 0) return;
        if (!movingBoxesReady) BuildMovingBoxes();
        for (int b = 0; b < movingBoxes.Count; b++)
        {
            var box = movingBoxes[b];
            if (box.Min.X > box.Max.X) continue;
            // The first trigger whose low x could still reach this box.
            int lo = 0, hi = staticTriggerCount;
            float from = box.Min.X - widestTrigger;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (triggerLowX[mid] < from) lo = mid + 1; else hi = mid;
            }
            for (int k = lo; k < staticTriggerCount && triggerLowX[k] <= box.Max.X; k++)
            {
                int i = triggersByX[k];
                if (!JBoundingBox.Disjoint(in triggerBoxes[i], in box)) triggerMarks[i] = triggerMarkStamp;
            }
        }
    }

    /// <summary>Whether a static trigger can meet a moving shape in this pass.</summary>
    bool NearMover(int triggerIndex) => triggerMarks[triggerIndex] == triggerMarkStamp;
}
