/*
 * Holds a scene node's components, identity and active state, and answers searches by type, name
 * or tag. The constructor creates the object's Transform, which supplies the parent and child
 * links for hierarchy walks, and registers the object with EngineLoop, whose list the static
 * finders scan. SetActive stores the object's own flag, then RefreshActive combines it with the
 * parent's state, notifies the components and descends to the children. Components join through
 * AttachComponent, and type lookups skip destroyed ones that are still listed.
 */
namespace DuneCargo.Engine;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    string objName;
    [NonSerialized] internal readonly List<Component> components = new(4);
    [NonSerialized] internal bool activeSelfFlag = true;
    /// <summary>
    /// Cached result of the object's own flag and its ancestors' flags. RefreshActive must run
    /// after either input changes, or the finders and child objects read a stale value.
    /// </summary>
    [NonSerialized] internal bool activeInHierarchyFlag;
    /// <summary>
    /// Only the root's value counts: isPersistent reads it there and DontDestroyOnLoad sets it
    /// there, so moving an object under another root can change its answer.
    /// </summary>
    [NonSerialized] internal bool persistent;
    [NonSerialized] internal bool registered;

    public readonly Transform transform;

    public string tag { get; set; } = "Untagged";
    public int layer
    {
        get => layerValue;
        set
        {
            // Assigning the current layer leaves LayerChanges alone, so caches are not rebuilt for
            // nothing.
            if (layerValue == value) return;
            layerValue = value;
            LayerChanges++;
        }
    }
    int layerValue;

    /// <summary>Counts layer changes of any object, so what caches layers (the physics' ray grid) knows to look again.</summary>
    internal static int LayerChanges { get; private set; }

    public override string name { get => objName; set => objName = value ?? ""; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] componentTypes) : this(name, null, true)
    {
        // Each component is attached, OnAttached included, before the next is created, so a type
        // that looks up another during attachment must come after it.
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>Creates an object, optionally under a parent (local pose kept as identity).</summary>
    public GameObject(string name, Transform? parent, bool active = true)
    {
        objName = name ?? "";
        activeSelfFlag = active;
        transform = new Transform();
        // Bound and listed by hand, not through AttachComponent, so OnAttached is not called for
        // the transform here.
        transform.Attach(this);
        components.Add(transform);
        EngineLoop.Register(this);
        if (parent != null) transform.SetParent(parent, false);
        else activeInHierarchyFlag = activeSelfFlag;
    }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    public bool isPersistent => transform.root.gameObject.persistent;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        // Uses the parent's cached flag, so a parent must be updated before its children.
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchyFlag;
        bool now = activeSelfFlag && parentActive && !destroyed;
        // An unchanged result ends the walk, because children depend on this object only through
        // the flag. Example: enabling a child under an inactive parent gives false again and stops
        // here; enabling the parent later recurses and turns the child on.
        if (now == activeInHierarchyFlag) return;
        // Stored before the callbacks, so handlers that query this object see the new state.
        activeInHierarchyFlag = now;
        if (now) OnBecameActive(); else OnBecameInactive();
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActive();
    }

    void OnBecameActive()
    {
        // Walking by index tolerates a handler that adds a component; Count is read again each
        // pass, so the newcomer is visited too.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) b.HandleActivated();
            else components[i].OnObjectActiveChanged(true);
    }

    void OnBecameInactive()
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) b.HandleDeactivated();
            else components[i].OnObjectActiveChanged(false);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        c.Attach(this);
        // Listed before OnAttached runs, so lookups made from there already find the new
        // component.
        components.Add(c);
        if (runLifecycle) c.OnAttached();
    }

    public T? GetComponent<T>() where T : class
    {
        // First match in attach order wins; T may also be an interface.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, starting object included, unless
        // includeInactive is set.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // One shared list is filled parent first, then each child's subtree in order.
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Sends to every enabled behaviour on this object that defines the named method (no arguments).</summary>
    public void SendMessage(string method)
    {
        // Iterates a copy, so an invoked method may add components without breaking the loop;
        // behaviours destroyed earlier in the same send are skipped.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && !b.destroyed) MethodCache.Resolve(b.GetType(), method)?.Invoke(b, null);
    }

    // Over the loop's own list: a race scene holds thousands of objects, and a search through the read-only interface
    // made a dispatched call of every element.
    public static GameObject? Find(string name)
    {
        // Returns the first active match in list order, by exact, case-sensitive name.
        var all = EngineLoop.ObjectList;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.activeInHierarchyFlag && !go.destroyed && go.objName == name) return go;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag)
    {
        var all = EngineLoop.ObjectList;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.activeInHierarchyFlag && !go.destroyed && go.tag == tag) return go;
        }
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in EngineLoop.AllObjects)
            if (!go.destroyed && go.activeInHierarchy && go.tag == tag) list.Add(go);
        return list.ToArray();
    }

    /// <summary>
    /// A live view of the list, not a copy: it includes the transform and changes as components are
    /// added.
    /// </summary>
    public IReadOnlyList<Component> Components => components;
}
