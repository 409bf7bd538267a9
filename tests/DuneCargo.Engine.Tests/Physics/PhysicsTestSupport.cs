using System.Numerics;
using DuneCargo.Engine.Tests.Core;

namespace DuneCargo.Engine.Tests.PhysicsTests;

/// <summary>A fresh engine per test plus small builders for bodies and ground.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected const float Dt = 0.02f;

    /// <summary>Runs <paramref name="n"/> frames of exactly one fixed step each.</summary>
    protected static void Steps(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.Frame(Dt);
    }

    /// <summary>A static box whose top face lies at y = <paramref name="top"/>.</summary>
    protected static GameObject Ground(float top = 0f, float size = 200f, string layer = "Ground")
    {
        var go = new GameObject("ground") { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = new Vector3(0, top - 0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return go;
    }

    protected static Rigidbody Box(Vector3 pos, Vector3? size = null, float mass = 1f, string name = "box", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    protected static Rigidbody Floating(Rigidbody rb)
    {
        rb.useGravity = false;
        rb.drag = 0f;
        rb.angularDrag = 0f;
        return rb;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tol, string what = "")
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"{what} expected {expected}, got {actual} (tolerance {tol})");
    }

    protected static void Near(float expected, float actual, float tol, string what = "")
    {
        Assert.True(MathF.Abs(expected - actual) <= tol, $"{what} expected {expected}, got {actual} (tolerance {tol})");
    }
}

/// <summary>Writes every trigger and collision callback its object hears into a shared log.</summary>
public sealed class EventLog : Behaviour
{
    public static readonly List<string> Lines = new();
    public static readonly List<Collision> Collisions = new();

    void Add(string what, Component other) => Lines.Add($"{gameObject.name}.{what}({other.gameObject.name})");

    protected internal override void OnTriggerEnter(Collider other) => Add("TriggerEnter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("TriggerStay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("TriggerExit", other);

    protected internal override void OnCollisionEnter(Collision c) { Add("CollisionEnter", c.collider); Collisions.Add(Copy(c)); }
    protected internal override void OnCollisionStay(Collision c) { Add("CollisionStay", c.collider); Collisions.Add(Copy(c)); }
    protected internal override void OnCollisionExit(Collision c) { Add("CollisionExit", c.collider); Collisions.Add(Copy(c)); }

    public static void Clear() { Lines.Clear(); Collisions.Clear(); }

    // The engine refills a pair's reports every step it touches: the log keeps each as it was heard.
    static Collision Copy(Collision c) => new()
    {
        collider = c.collider, relativeVelocity = c.relativeVelocity, impulse = c.impulse,
        contacts = (ContactPoint[])c.contacts.Clone(),
    };
    public static int Count(string line) => Lines.Count(l => l == line);
}
