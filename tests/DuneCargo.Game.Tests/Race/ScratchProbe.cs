/*
 * Two bench runs that write text traces for a person to read. Probe plays a race with the AI at
 * the wheel and logs what each AI-equipped racer sees and decides; Steer drives a single truck on
 * flat ground with fixed inputs and logs how it answers. Both reset the engine's static state
 * first, then step EngineLoop.Frame by hand, so time passes only as fast as the loop calls it.
 */
using DuneCargo.Engine;
namespace DuneCargo.Game.Tests.Race;
public class ScratchProbe : IClassFixture<ShortTrackContent>
{
    readonly ShortTrackContent content;
    public ScratchProbe(ShortTrackContent c) { content = c; }
    [Fact]
    public void Probe()
    {
        EngineLoop.Reset(); VehicleHooks.Reset(); SceneManager.ClearRegistry(); PlayerPrefs.UseInMemory(); GameRandom.Seed(99);
        Log.ToStderr = false; PlayerControl.autodrive = true; RaceUI.autoDismissPopupsAfter = 2f;
        // Track, race type and AI count come from environment variables, so another case needs no
        // code edit; unset, they give one opponent on test_oval in a Circuit race. An unknown type
        // name or a non-numeric count throws here.
        var lv = new RaceLevel { number = 1, track = Environment.GetEnvironmentVariable("PROBE_TRACK") ?? "test_oval", record = new MenuTrack { sceneName = "P1", raceType = Enum.Parse<RaceType>(Environment.GetEnvironmentVariable("PROBE_TYPE") ?? "Circuit"), laps = 2, aiCount = int.Parse(Environment.GetEnvironmentVariable("PROBE_AI") ?? "1"), aiDifficulty = AiDifficulty.Hard } };
        RaceScenes.Register(content.Folder, new List<RaceLevel> { lv });
        MenuManager.StoreRaceChoices(1, lv.record, "DuneRunner");
        SceneManager.LoadScene("P1");
        var sb = new System.Text.StringBuilder();
        // 3000 frames of 0.02 s make 60 game seconds; logging each 25th frame gives a sample every
        // half second.
        for (int k = 0; k < 60 * 50; k++)
        {
            EngineLoop.Frame(0.02f);
            if (k % 25 != 0) continue;
            foreach (var s in RaceManager.AllRacers())
            {
                var ai = s.GetComponent<OpponentControl>(); var car = s.GetComponent<Car_Controller>(); var pt = s.GetComponent<ProgressTracker>();
                // Racers without an AI or a car component have nothing to log and are skipped.
                if (ai == null || car == null) continue;
                var p = s.transform.position; var f = s.transform.forward;
                sb.AppendLine($"{Time.time,6:0.0} {s.name,-12} pos=({p.X:0},{p.Y:0.0},{p.Z:0}) fwd=({f.X:0.00},{f.Z:0.00}) up={s.transform.up.Y:0.00} spd={car.currentSpeed} top={ai.topSpeed} req={ai.requiredSpeed:0} thr={ai.throttle:0.00} steer={ai.newSteer:0.00} ang={ai.targetAngle:0} appr={ai.aproachingAngle:0} bz={ai.brakezone} dist={pt!.progressDistance:0} mot={car.motorInput:0.00} brk={car.brakeInput:0.00} ctl={car.controllable} sin={car.steerInput:0.00} wa={car.FL_WheelCollider!.steerAngle:0} av={ai.avoidanceSteer:0.00} en={ai.enabled} rev={ai.reverse} front={ai.somethingFront}");
            }
        }
        // WriteAllText does not create folders, so /tmp/rc has to exist beforehand.
        File.WriteAllText("/tmp/rc/probe.txt", sb.ToString());
    }
}
public class ScratchSteer
{
    [Fact]
    public void Steer()
    {
        EngineLoop.Reset(); VehicleHooks.Reset(); PlayerPrefs.UseInMemory();
        TestGrounds.BuildFlat(2000f);
        var def = VehicleLoader.LoadGarage().First(v => v.ResourceName == "DuneRunner");
        var car = VehicleBuilder.Build(def, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<Car_Controller>()!;
        car.controllable = true;
        var sb = new System.Text.StringBuilder();
        for (int k = 0; k < 400; k++)
        {
            // Inputs are set again before each frame. The truck runs straight through frame 150,
            // about 3 s, then holds half steer until frame 399.
            car.motorInput = 0.6f; car.steerInput = k > 150 ? 0.5f : 0f;
            EngineLoop.Frame(0.02f);
            if (k % 25 == 0) sb.AppendLine($"{k} spd={car.currentSpeed} pos={car.transform.position} fwd={car.transform.forward} wsteer={car.FL_WheelCollider!.steerAngle}");
        }
        File.WriteAllText("/tmp/rc/steer.txt", sb.ToString());
    }
}
