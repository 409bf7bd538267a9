namespace DuneCargo.Engine;

public static partial class EngineLoop
{
    // Goes up whenever a behaviour may have become ready to run or the lists changed: an enable (a behaviour
    // switched on, or its object activated), a start, a registration, a compaction. Switching off needs no note:
    // every member is checked as its turn comes. The dispatch lists keep their runnable members between changes.
    static int activity;

    internal static void NoteActivity() => activity++;

    /// <summary>
    /// The behaviours that have one per-frame hook, in registration order, and those of them that could run at the
    /// last change. A race scene holds hundreds that never run (templates, hidden panels, switched-off effects);
    /// walking only the runnable ones calls the same behaviours in the same order.
    /// </summary>
    sealed class DispatchList
    {
        public enum Hook { FixedUpdate, Update, LateUpdate }

        readonly List<Behaviour> all;
        Behaviour[] runnable;
        // Each runnable member's place in the full list, where a pass carries on when something changes under it.
        int[] place;
        int runnableCount;
        int builtAt = -1;

        public DispatchList(int capacity)
        {
            all = new List<Behaviour>(capacity);
            runnable = new Behaviour[capacity];
            place = new int[capacity];
        }

        public int Count => all.Count;

        public void Add(Behaviour b) { all.Add(b); builtAt = -1; }

        public void Clear() { all.Clear(); runnableCount = 0; builtAt = -1; }

        public void RemoveDestroyed() { all.RemoveAll(b => b.destroyed); builtAt = -1; }

        void Rebuild()
        {
            if (runnable.Length < all.Count)
            {
                runnable = new Behaviour[all.Count * 2];
                place = new int[all.Count * 2];
            }
            int k = 0;
            for (int i = 0; i < all.Count; i++)
            {
                var b = all[i];
                if (!b.started || !b.isActiveAndEnabled) continue;
                runnable[k] = b;
                place[k] = i;
                k++;
            }
            for (int i = k; i < runnableCount; i++) runnable[i] = null!;
            runnableCount = k;
            builtAt = activity;
        }

        /// <summary>
        /// Calls the hook on every member that can run, as a walk of the full list would: each is checked as its turn
        /// comes, and once a call enables, starts or adds anything the pass goes on over the full list from there.
        /// Members added during the pass wait for the next, as before.
        /// </summary>
        public void Run(Hook hook)
        {
            int n = all.Count;
            if (builtAt != activity) Rebuild();
            int seen = activity;
            int count = runnableCount;
            for (int j = 0; j < count; j++)
            {
                var b = runnable[j];
                if (b.started && b.isActiveAndEnabled) Call(b, hook);
                if (activity != seen)
                {
                    for (int i = place[j] + 1; i < n; i++)
                    {
                        var c = all[i];
                        if (c.started && c.isActiveAndEnabled) Call(c, hook);
                    }
                    return;
                }
            }
        }

        static void Call(Behaviour b, Hook hook)
        {
            try
            {
                switch (hook)
                {
                    case Hook.FixedUpdate: b.FixedUpdate(); break;
                    case Hook.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { ReportException(b, hook.ToString(), e); }
        }
    }
}
