/*
 * Covers the path from vehicle JSON to a finished truck: the shipped garage list, the parser's
 * error messages, loading from a damaged folder, and the object tree that VehicleBuilder makes.
 * The Valid text is shared by three of the tests, which parse it as it is, break it one edit at a
 * time, or write it to a temporary folder. Loader errors are read through the static Log.Written
 * event, so a test that subscribes must unsubscribe in a finally block. The builder's ClipProvider
 * is static too and is cleared before each test.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;

namespace DuneCargo.Game.Tests.Vehicles;

public class VehicleContentTests
{
    /// <summary>
    /// Runs before each test, as xUnit makes a new instance every time. Without the last line, the
    /// clip provider set by the builder test would carry over into later ones.
    /// </summary>
    public VehicleContentTests()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        VehicleBuilder.ClipProvider = null;
    }

    [Fact]
    public void The_garage_lists_eight_distinct_trucks_the_first_three_in_their_old_places()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // The loader reports a bad file through the log and leaves it out instead of throwing, so
        // an empty error list is needed to show that the shipped files all parsed.
        Log.Written += OnLog;
        try
        {
            var garage = VehicleLoader.LoadGarage();
            Assert.Empty(errors);
            // The selected truck is stored by garage index, so the first three may never move.
            Assert.Equal(new[] { "SandHopper", "DuneRunner", "CargoTitan" }, garage.Take(3).Select(v => v.ResourceName));
            Assert.Equal(8, garage.Count);
            Assert.Equal(garage.Count, garage.Select(v => v.Name).Distinct().Count());
            Assert.Equal(garage.Count, garage.Select(v => v.ResourceName).Distinct().Count());
            // The first truck has to be free.
            Assert.Equal(0, garage[0].Price);
        }
        finally { Log.Written -= OnLog; }
    }

    /// <summary>
    /// The smallest edits to this text drive the malformed-file test, which finds its targets by
    /// exact spelling and spacing. Reformatting a line here can stop a case from matching. The
    /// numbers also feed the builder test, for instance trackWidth 1.7 and height 0.45.
    /// </summary>
    const string Valid = """
        {
          "name": "T", "resourceName": "T", "price": 10, "mass": 1800, "centerOfMass": [0, 0.5, 0],
          "stats": { "speed": 0.5, "acceleration": 0.5, "handling": 0.5, "braking": 0.5 },
          "body": { "chassis": { "center": [0, 0.8, 0], "size": [1.8, 0.5, 4], "color": "#202020" },
                    "cab": { "center": [0, 1.4, 1], "size": [1.7, 1, 1.6], "color": "#ff8800" } },
          "wheels": { "frontAxleZ": 1.4, "rearAxleZ": -1.4, "trackWidth": 1.7, "height": 0.45, "radius": 0.45 },
          "controller": { "engineTorque": 1200, "_propulsion": "FWD" }
        }
        """;

    /// <summary>
    /// Each case gives the text to find, its replacement and a fragment the error must hold, mostly
    /// the dotted path of the field. The cases cover wrong types, values out of range, unknown
    /// names and a short array. A front axle at -2 fails because it lies behind the rear one at
    /// -1.4. currentSpeed is a real controller member but may not be set from a file. The last case
    /// drops a comma, so the JSON itself is broken and the message gives a line instead of a field.
    /// </summary>
    [Theory]
    [InlineData("\"radius\": 0.45", "\"radius\": \"big\"", "wheels.radius")]
    [InlineData("\"mass\": 1800", "\"mass\": -5", "mass")]
    [InlineData("\"price\": 10,", "\"price\": 10, \"colour\": 1,", "colour")]
    [InlineData("\"color\": \"#ff8800\"", "\"color\": \"orange\"", "body.cab.color")]
    [InlineData("\"size\": [1.7, 1, 1.6]", "\"size\": [1.7, 1]", "body.cab.size")]
    [InlineData("\"engineTorque\": 1200", "\"engineTorqe\": 1200", "controller.engineTorqe")]
    [InlineData("\"engineTorque\": 1200", "\"engineTorque\": true", "controller.engineTorque")]
    [InlineData("\"FWD\"", "\"AWD\"", "controller._propulsion")]
    [InlineData("\"engineTorque\": 1200", "\"currentSpeed\": 3", "controller.currentSpeed")]
    [InlineData("\"frontAxleZ\": 1.4", "\"frontAxleZ\": -2", "wheels.frontAxleZ")]
    [InlineData("\"speed\": 0.5", "\"speed\": 7", "stats.speed")]
    [InlineData("\"cab\":", "\"cabin\":", "cabin")]
    [InlineData("\"name\": \"T\",", "\"name\": \"\",", "name")]
    [InlineData("\"mass\": 1800,", "\"mass\": 1800", "line")]
    public void A_malformed_file_names_the_file_and_the_field(string find, string replace, string expected)
    {
        // The untouched text must parse first, so that a later failure can only come from the
        // edit.
        Assert.True(VehicleLoader.TryParse(Valid, "t.json", out var ok, out var none), none);
        Assert.NotNull(ok);

        string json = Valid.Replace(find, replace);
        // Replace returns the same text when nothing matches; this catches a case whose search
        // text no longer occurs in Valid.
        Assert.NotEqual(Valid, json);
        Assert.False(VehicleLoader.TryParse(json, "t.json", out var d, out var error));
        Assert.Null(d);
        Assert.StartsWith("t.json: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Missing_or_broken_files_leave_them_out_of_the_garage_with_an_error()
    {
        // The random name keeps test runs that overlap from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "dc-vehicles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "good.json"), Valid);
            File.WriteAllText(Path.Combine(dir, "bad.json"), "{ \"name\": ");
            File.WriteAllText(Path.Combine(dir, VehicleLoader.ListFileName), """{ "vehicles": ["good.json", "bad.json", "gone.json"] }""");
            var errors = new List<string>();
            void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
            Log.Written += OnLog;
            try
            {
                var garage = VehicleLoader.LoadGarage(dir);
                Assert.Single(garage);
                // One error for the broken file and one for the missing file, in list order; the
                // good file adds none and is still loaded.
                Assert.Equal(2, errors.Count);
                Assert.Contains("bad.json", errors[0]);
                Assert.Contains("gone.json", errors[1]);

                // An entry that climbs out of the folder is refused, and the error names it by its
                // place in the list. The second load sees the new list, so the loader reads it
                // afresh on each call.
                File.WriteAllText(Path.Combine(dir, VehicleLoader.ListFileName), """{ "vehicles": ["../escape.json"] }""");
                Assert.Empty(VehicleLoader.LoadGarage(dir));
                Assert.Contains("vehicles[0]", errors[^1]);
            }
            finally { Log.Written -= OnLog; }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_builder_makes_the_whole_vehicle_from_its_description()
    {
        Assert.True(VehicleLoader.TryParse(Valid, "t.json", out var def, out var error), error);
        var engineClip = new AudioClip("engine", new float[100], 1, 100);
        // Only the engine sound gets a clip, so the test can tell a clip that was passed on from
        // one the provider declined, which must leave nitroSound null.
        VehicleBuilder.ClipProvider = (d, kind) => kind == VehicleSound.Engine ? engineClip : null;
        var pos = new Vector3(3f, 1f, -4f);
        var root = VehicleBuilder.Build(def!, pos, Quaternion.Identity);

        Assert.Equal(pos, root.transform.position);
        var body = root.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.Equal(1800f, body!.mass);
        var car = root.GetComponent<Car_Controller>()!;
        Assert.Equal(1200f, car.engineTorque);        // override
        Assert.Equal(Propulsion.FWD, car._propulsion); // override
        Assert.Equal(2000f, car.brakeTorque);         // default kept
        Assert.Equal(new Vector3(0f, 0.5f, 0f), car.centerOfMass);
        Assert.Same(engineClip, car.engineSound);
        Assert.Null(car.nitroSound);
        Assert.Equal(root, car.gameObject);

        var boxes = root.GetComponentsInChildren<BoxCollider>();
        Assert.Equal(2, boxes.Length);
        Assert.Contains(boxes, b => b.size == new Vector3(1.7f, 1f, 1.6f) && b.transform.localPosition == new Vector3(0f, 1.4f, 1f));

        // The order matters to the checks in the loop: even indices are the left wheels at
        // negative x, and the first two are the front axle.
        var wheels = new[] { car.FL_WheelCollider, car.FR_WheelCollider, car.RL_WheelCollider, car.RR_WheelCollider };
        var visuals = new[] { car.FL_Wheel, car.FR_Wheel, car.RL_Wheel, car.RR_Wheel };
        var names = new[] { "FL", "FR", "RL", "RR" };
        for (int i = 0; i < 4; i++)
        {
            var wc = wheels[i]!;
            Assert.Equal(0.45f, wc.radius);
            Assert.NotNull(wc.GetComponent<Wheels>());
            Assert.NotNull(wc.GetComponent<AudioSource>());
            // The particle system has to sit on the wheel's first child, as it is looked up by
            // position and not by name.
            Assert.NotNull(wc.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>());
            Assert.Equal(names[i] + "_Wheel", visuals[i]!.name);
            var p = wc.transform.localPosition;
            // Half the track width on each side: 1.7 / 2 = 0.85.
            Assert.Equal(i % 2 == 0 ? -0.85f : 0.85f, p.X, 4);
            Assert.Equal(i < 2 ? 1.4f : -1.4f, p.Z, 4);
            // Mounted at the top of the travel: half the travel above the resting wheel centre.
            Assert.Equal(0.45f + 0.15f, p.Y, 4);
        }
        Assert.NotNull(car.brakelightGroup);
        Assert.Equal(2, car.nitroGroup!.GetComponentsInChildren<ParticleSystem>().Length);
        Assert.NotNull(car.engineAudioSource);
        Assert.NotNull(car.nitroAudioSource);
        Assert.Same(def, root.GetComponent<VehicleModel>()!.definition);
    }
}
