namespace DuneCargo.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go) => owner = go;
    internal bool IsAttached => owner != null;

    /// <summary>Called once when added to an object (after construction and field set-up).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine components that are not behaviours hear about activation here.</summary>
    internal virtual void OnObjectActiveChanged(bool active) { }

    /// <summary>Engine components release native resources here when destroyed.</summary>
    internal virtual void OnComponentDestroyed() { }

    /// <summary>Called on the copy after every field was copied; engine components rebuild runtime state here.</summary>
    internal virtual void AfterCopied(Component original) { }

    public bool CompareTag(string t) => gameObject.tag == t;
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}
