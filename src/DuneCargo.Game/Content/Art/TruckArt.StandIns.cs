using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Content.Art;

// How a truck is drawn as it recedes. Near, its body, windows, lamps and four turning wheels are drawn each on
// its own; from BodyDetailPixels on, the body's stand-in carries the wheels too, at rest and plainer, so a
// truck costs two or three draws instead of eight. Every part picks its stand-in by the size of the body's box
// in the truck's frame (MeshLod.SizeBy), so the wheels drop out in exactly the frame the body takes them over.
public static partial class TruckArt
{
    /// <summary>How many levels under the truck's root the body's object, and the windows' and tyres' objects, sit.</summary>
    const int BodyDepth = 1, PartDepth = 2;

    /// <summary>The body's stand-ins with the wheels baked in, and the size every part switches by.</summary>
    static void StandIns(VehicleDefinition def, Parts parts, Mesh lowBody, Mesh speck)
    {
        float perWheel = BodyStandIns(def, parts.body, lowBody, speck, parts.wheel, parts.wheelTen, parts.wheelHex);
        var size = parts.body.bounds;
        // A wheel loses its spokes where it is still its own (a big truck's body keeps its parts a little longer).
        MeshLod.Set(parts.wheel, parts.wheelTen, WheelDetailPixels * perWheel);
        MeshLod.Set(parts.wheelLeft, parts.wheelTen, WheelDetailPixels * perWheel);
        MeshLod.Set(parts.wheelTen, null, BodyDetailPixels);
        // The speck's cab box hides the windows anyway.
        MeshLod.Set(parts.glass, null, SpeckPixels);

        MeshLod.SizeBy(parts.glass, size, PartDepth);
        MeshLod.SizeBy(parts.wheel, size, PartDepth);
        MeshLod.SizeBy(parts.wheelLeft, size, PartDepth);
    }

    /// <summary>
    /// The body's own stand-ins (in the body's colours, with the wheels <paramref name="ten"/> and
    /// <paramref name="hex"/> at rest) and its switch sizes; returns the body's size over a wheel's.
    /// </summary>
    static float BodyStandIns(VehicleDefinition def, Mesh body, Mesh lowBody, Mesh speck, Mesh wheel, Mesh ten, Mesh hex)
    {
        var w = def.Wheels;
        // The body sits at the truck's origin, so its own bounds are the box in the truck's frame.
        var size = body.bounds;
        float perWheel = size.extents.Length() / MathF.Max(1e-3f, wheel.bounds.extents.Length());
        var near = WithWheels(lowBody, ten, w, def.ResourceName + "_TruckLow");
        var far = WithWheels(lowBody, hex, w, def.ResourceName + "_TruckFar");
        var speckWheels = WithWheels(speck, hex, w, def.ResourceName + "_TruckSpeck");

        MeshLod.Set(body, near, BodyDetailPixels);
        // The hexagons take over where a wheel of its own would have turned into one, and a wheel too small to
        // see (under a pixel and a half, as on the mini-map) leaves the speck.
        MeshLod.Set(near, far, WheelSpeckPixels * perWheel);
        MeshLod.Set(far, speckWheels, SpeckPixels);
        MeshLod.Set(speckWheels, speck, 1.5f * perWheel);
        MeshLod.SizeBy(body, size, BodyDepth);
        return perWheel;
    }

    /// <summary>Where the wheel nodes stand when the truck is at rest (the builder's places for them).</summary>
    public static Vector3[] WheelRestPositions(WheelLayout w)
    {
        var at = new Vector3[4];
        for (int i = 0; i < 4; i++)
            at[i] = new Vector3((i % 2 == 0 ? -0.5f : 0.5f) * w.TrackWidth, w.Height, i < 2 ? w.FrontAxleZ : w.RearAxleZ);
        return at;
    }

    static Mesh WithWheels(Mesh body, Mesh wheel, WheelLayout w, string name)
    {
        var mb = new ShapeMeshBuilder { color = Color.white };
        mb.AddMesh(body);
        foreach (var p in WheelRestPositions(w))
        {
            mb.matrix = Matrix4x4.CreateTranslation(p);
            mb.AddMesh(wheel);
        }
        return mb.ToMesh(name);
    }
}
