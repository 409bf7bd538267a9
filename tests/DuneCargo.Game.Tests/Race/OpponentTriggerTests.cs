using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Race;

/// <summary>
/// The computer driver meets the track's triggers with a truck of three body colliders, as the real trucks are
/// built: each collider reports its own enter and exit, the driver must judge the truck as a whole.
/// </summary>
public class OpponentTriggerTests : IDisposable
{
    const float Step = 0.02f;

    public OpponentTriggerTests()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        PlayerPrefs.UseInMemory();
        Log.ToStderr = false;
    }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>A kinematic truck of three 2 m boxes in a row along z (6 m long), facing +z, with the driver.</summary>
    static OpponentControl Truck(float z)
    {
        var go = new GameObject("Truck") { layer = LayerMask.NameToLayer(VehicleBuilder.VehicleLayer) };
        go.transform.position = new Vector3(0f, 1f, z);
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        foreach (float dz in new[] { -2f, 0f, 2f })
        {
            var part = new GameObject("Part", go.transform) { layer = go.layer };
            part.transform.localPosition = new Vector3(0f, 0f, dz);
            part.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        }
        return go.AddComponent<OpponentControl>();
    }

    static GameObject Trigger(string name, float from, float to, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(0f, 1f, 0.5f * (from + to));
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(20f, 6f, to - from);
        box.isTrigger = true;
        return go;
    }

    /// <summary>Moves the truck along z at the speed, one fixed step per frame, reporting its position after each.</summary>
    static void Drive(OpponentControl ai, float toZ, float speed, Action<float>? afterStep = null)
    {
        var t = ai.transform;
        while (t.position.Z < toZ)
        {
            t.position += new Vector3(0f, 0f, speed * Step);
            EngineLoop.Frame(Step);
            afterStep?.Invoke(t.position.Z);
        }
    }

    [Fact]
    public void A_nitro_trigger_draws_the_nitro_chance_once_per_truck_and_pass()
    {
        var ai = Truck(-10f);
        ai.nitroProbability = 0f;
        Trigger("Nitro", 0f, 4f, OpponentControl.NitroTriggerTag);
        EngineLoop.Frame(Step);

        // Whatever else draws, the pass must take exactly one value from the random source.
        GameRandom.Seed(42);
        Drive(ai, 20f, 10f);
        float after = GameRandom.value;
        GameRandom.Seed(42);
        _ = GameRandom.value;
        Assert.Equal(GameRandom.value, after);
    }

    [Fact]
    public void A_brake_zone_of_overlapping_pieces_holds_from_the_first_collider_in_to_the_last_one_out()
    {
        var ai = Truck(-10f);
        Trigger("ZoneA", 10f, 30f).AddComponent<Brakezone>().targetSpeed = 40f;
        Trigger("ZoneB", 25f, 45f).AddComponent<Brakezone>().targetSpeed = 40f;
        EngineLoop.Frame(Step);

        var lapses = new List<float>();
        // The truck reaches 3 m either side of its centre; a step's reading may trail the truck by one step.
        Drive(ai, 60f, 5f, z =>
        {
            if (z > 8f && z < 47f && !ai.brakezone) lapses.Add(z);
        });
        Assert.True(lapses.Count == 0, "the zone lapsed at z = " + string.Join(", ", lapses.Select(z => z.ToString("0.0"))));
        Assert.False(ai.brakezone);
        Assert.Equal(40f, ai.brakeSpeed);
    }
}
