using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content;

/// <summary>Sounds a vehicle asks for when it is built.</summary>
public enum VehicleSound { Engine, Nitro, Skid, Crash }

/// <summary>Carries the vehicle's description on its root, for the renderer (body boxes, colours, lights).</summary>
public class VehicleModel : Behaviour
{
    public VehicleDefinition? definition;
}

/// <summary>
/// Makes a drivable truck from its description:
/// <code>
/// root [Rigidbody, Car_Controller, VehicleModel]        layer "Vehicle"
///   Body/Chassis, Body/Cab, Body/Cargo [BoxCollider]    sized to the body boxes
///   FL_WheelCollider ... RR_WheelCollider [WheelCollider, Wheels, AudioSource (skid)]
///     Smoke [ParticleSystem]                            first child: the tyre smoke
///   FL_Wheel ... RR_Wheel                               visual wheel nodes, placed every frame
///   BrakeLights/BrakeLight_0..                          hidden until the brakes are on
///   Nitro/NitroFlame_0.. [ParticleSystem]
///   EngineSound [AudioSource], NitroSound [AudioSource]
/// </code>
/// The root sits on the ground point it is given; the wheels rest on that ground with the suspension at its target.
/// </summary>
public static class VehicleBuilder
{
    /// <summary>
    /// Supplies the sounds of a vehicle (made by code). Null, or a null answer, leaves that sound out; the vehicle
    /// works silently.
    /// </summary>
    public static Func<VehicleDefinition, VehicleSound, AudioClip?>? ClipProvider;

    /// <summary>Layer of every vehicle object.</summary>
    public const string VehicleLayer = "Vehicle";

    public static readonly string[] WheelNames = { "FL", "FR", "RL", "RR" };

    /// <summary>Suspension target the controller keeps (it only replaces spring and damper).</summary>
    const float TargetPosition = 0.5f;

    public static GameObject Build(VehicleDefinition def, Vector3 pos, Quaternion rot)
    {
        int layer = Math.Max(0, LayerMask.NameToLayer(VehicleLayer));
        var root = new GameObject(def.ResourceName.Length > 0 ? def.ResourceName : def.Name) { layer = layer };
        root.transform.SetPositionAndRotation(pos, rot);

        var body = root.AddComponent<Rigidbody>();
        body.mass = def.Mass;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;

        // Body colliders.
        var bodyNode = Child(root, "Body", Vector3.Zero, layer);
        AddBox(bodyNode, "Chassis", def.Body.Chassis, layer);
        AddBox(bodyNode, "Cab", def.Body.Cab, layer);
        AddBox(bodyNode, "Cargo", def.Body.Cargo, layer);

        // Physics wheels and their visual partners.
        var w = def.Wheels;
        float mountY = w.Height + w.SuspensionDistance * (1f - TargetPosition);
        var colliders = new WheelCollider[4];
        var visuals = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -0.5f : 0.5f) * w.TrackWidth;
            float z = i < 2 ? w.FrontAxleZ : w.RearAxleZ;
            var wheelObj = Child(root, WheelNames[i] + "_WheelCollider", new Vector3(x, mountY, z), layer);
            var wc = wheelObj.AddComponent<WheelCollider>();
            wc.radius = w.Radius;
            wc.suspensionDistance = w.SuspensionDistance;
            var spring = wc.suspensionSpring;
            spring.targetPosition = TargetPosition;
            wc.suspensionSpring = spring;
            colliders[i] = wc;

            var smoke = Child(wheelObj, "Smoke", Vector3.Zero, layer).AddComponent<ParticleSystem>();
            smoke.emissionEnabled = false;
            smoke.startColor = new Vector4(0.82f, 0.76f, 0.62f, 0.55f);

            wheelObj.AddComponent<Wheels>();
            var skid = wheelObj.AddComponent<AudioSource>();
            skid.clip = Clip(def, VehicleSound.Skid);
            skid.loop = true;
            skid.spatialBlend = 1f;
            skid.volume = 0f;

            visuals[i] = Child(root, WheelNames[i] + "_Wheel", new Vector3(x, w.Height, z), layer).transform;
        }

        // Brake lights, hidden by the controller at start.
        var brakeLights = Child(root, "BrakeLights", Vector3.Zero, layer);
        for (int i = 0; i < def.Body.BrakeLights.Length; i++) Child(brakeLights, "BrakeLight_" + i, def.Body.BrakeLights[i], layer);

        // Nitro flames at the exhausts, pointing backwards.
        var nitro = Child(root, "Nitro", Vector3.Zero, layer);
        var exhausts = def.Body.Exhausts.Length > 0 ? def.Body.Exhausts : DefaultExhausts(def);
        for (int i = 0; i < exhausts.Length; i++)
        {
            var flameObj = Child(nitro, "NitroFlame_" + i, exhausts[i], layer);
            flameObj.transform.localRotation = Mathf.Euler(0f, 180f, 0f);
            var flame = flameObj.AddComponent<ParticleSystem>();
            flame.emissionEnabled = false;
            flame.startColor = new Vector4(0.4f, 0.6f, 1f, 0.9f);
            flame.startLifetime = 0.25f;
            flame.startSpeed = 6f;
            flame.startSize = 0.35f;
            flame.endSizeFactor = 0.3f;
            flame.gravity = Vector3.Zero;
            flame.additive = true;
            flame.spread = 0.15f;
        }

        var engineSource = Child(root, "EngineSound", Vector3.Zero, layer).AddComponent<AudioSource>();
        var nitroSource = Child(root, "NitroSound", Vector3.Zero, layer).AddComponent<AudioSource>();

        root.AddComponent<VehicleModel>().definition = def;

        var car = root.AddComponent<Car_Controller>();
        car.FL_WheelCollider = colliders[0]; car.FR_WheelCollider = colliders[1];
        car.RL_WheelCollider = colliders[2]; car.RR_WheelCollider = colliders[3];
        car.FL_Wheel = visuals[0]; car.FR_Wheel = visuals[1]; car.RL_Wheel = visuals[2]; car.RR_Wheel = visuals[3];
        car.brakelightGroup = brakeLights;
        car.nitroGroup = nitro;
        car.engineAudioSource = engineSource;
        car.nitroAudioSource = nitroSource;
        car.engineSound = Clip(def, VehicleSound.Engine);
        car.nitroSound = Clip(def, VehicleSound.Nitro);
        var crash = Clip(def, VehicleSound.Crash);
        if (crash != null) car.crashSounds.Add(crash);
        car.centerOfMass = def.CenterOfMass;
        VehicleLoader.ApplyControllerOverrides(def, car);
        return root;
    }

    static AudioClip? Clip(VehicleDefinition def, VehicleSound kind) => ClipProvider?.Invoke(def, kind);

    static Vector3[] DefaultExhausts(VehicleDefinition def)
    {
        var c = def.Body.Chassis!;
        float z = c.Center.Z - c.Size.Z * 0.5f;
        float y = c.Center.Y - c.Size.Y * 0.25f;
        return new[] { new Vector3(-0.35f * c.Size.X, y, z), new Vector3(0.35f * c.Size.X, y, z) };
    }

    static GameObject Child(GameObject parent, string name, Vector3 localPos, int layer)
    {
        var go = new GameObject(name, parent.transform) { layer = layer };
        go.transform.localPosition = localPos;
        return go;
    }

    static void AddBox(GameObject parent, string name, BodyBox? box, int layer)
    {
        if (box == null) return;
        var go = Child(parent, name, box.Center, layer);
        go.AddComponent<BoxCollider>().size = box.Size;
    }
}
