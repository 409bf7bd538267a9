namespace DuneCargo.Engine;

/// <summary>Common base of scene objects and components: naming, copying, destroying and finding.</summary>
public abstract class EngineObject
{
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool destroyPending;

    public abstract string name { get; set; }

    /// <summary>True until the object is destroyed (end of the frame it was destroyed in).</summary>
    public bool IsAlive => !destroyed;

    public static bool IsNull(EngineObject? o) => o is null || o.destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Cloner.Instantiate(original, null, null, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Cloner.Instantiate(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) where T : EngineObject =>
        Cloner.Instantiate(original, position, rotation, null, true);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, position, rotation, parent, true);

    /// <summary>Destroys at the end of this frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        if (delay > 0f) { EngineLoop.ScheduleDestroy(obj, delay); return; }
        EngineLoop.MarkForDestroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        EngineLoop.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.persistent = true;
    }

    // Indexed walks over the loop's own list (through the interface every element is a dispatched call).
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = EngineLoop.ObjectList;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType(new List<T>(), includeInactive);

    /// <summary>Fills <paramref name="into"/> (cleared first) and returns it: a search made every frame allocates nothing.</summary>
    public static List<T> FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        var all = EngineLoop.ObjectList;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) into.Add(t);
        }
        return into;
    }

    public override string ToString() => name;
}
