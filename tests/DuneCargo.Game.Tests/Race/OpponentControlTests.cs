/*
 * Checks how OpponentControl turns its settings and surroundings into throttle, brake and reverse.
 * The driving tests share one set-up: a two-racer grid on RaceScene is run through its countdown,
 * then the rival's scripted driver is cut off so that only the test and the code under test act on
 * the car. The preset tests need just the bare component. xUnit makes a new instance of the class
 * for each case, so each one gets a new scene, whose constructor resets the engine's static state
 * and seeds the random source.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Race;

/// <summary>The computer driver on the small test circuit: presets, brake zones, stuck recovery.</summary>
public class OpponentControlTests : IDisposable
{
    readonly RaceScene scene = new();

    /// <summary>
    /// The log event is static, so a scene left subscribed would go on collecting the lines of
    /// later tests.
    /// </summary>
    public void Dispose() => scene.Detach();

    [Theory]
    // difficulty → acceleration and brake sensitivity, wander range, nitro probability range
    [InlineData(AiDifficulty.Easy, 0.5f, 0.5f, 0.75f, 0f, 0.25f)]
    [InlineData(AiDifficulty.Meduim, 0.8f, 0.1f, 0.25f, 0.25f, 0.75f)]
    [InlineData(AiDifficulty.Hard, 1f, 0f, 0f, 0.5f, 1f)]
    public void Difficulty_presets_set_the_sensitivities_and_draw_wander_and_nitro(
        AiDifficulty level, float sensitivity, float wanderMin, float wanderMax, float nitroMin, float nitroMax)
    {
        var ai = new GameObject("AI").AddComponent<OpponentControl>();
        ai.SetDifficulty(level);
        Assert.Equal(level, ai.difficulty);
        Assert.Equal(sensitivity, ai.accelerationSensitivity);
        Assert.Equal(sensitivity, ai.brakeSensitivity);
        // The bounds are inclusive, so Hard's range of 0 to 0 pins its wander to exactly 0.
        Assert.InRange(ai.accelerationWander, wanderMin, wanderMax);
        Assert.InRange(ai.nitroProbability, nitroMin, nitroMax);
    }

    [Fact]
    public void Custom_keeps_every_configured_value()
    {
        var ai = new GameObject("AI").AddComponent<OpponentControl>();
        // Hard goes first to give Custom something to leave alone: 0.3 differs from Hard's 1, so a
        // preset applied again would show, and difficulty still reads Hard because Custom is not
        // recorded.
        ai.SetDifficulty(AiDifficulty.Hard);
        ai.accelerationSensitivity = 0.3f;
        ai.SetDifficulty(AiDifficulty.Custom);
        Assert.Equal(AiDifficulty.Hard, ai.difficulty);
        Assert.Equal(0.3f, ai.accelerationSensitivity);
    }

    /// <summary>One opponent with a car controller, its scripted driver switched off so the test sets its motion.</summary>
    (OpponentControl ai, Car_Controller car, Rigidbody body) Opponent()
    {
        scene.PlayerTemplate(0f);
        // Spawning drops the template at MenuManager.vehicleIndex, here 0, before it fills an
        // opponent slot, so Garage is used up and Rival is the one that races.
        scene.Manager.opponentCars.Add(scene.Template("Garage"));
        scene.Manager.opponentCars.Add(scene.Template("Rival", 0f, withCar: true));
        scene.Manager.totalRacers = 2;
        scene.Manager.playerStartRank = 2;
        scene.Begin();
        scene.RunToStart();
        var rival = scene.Racer("Rival");
        // Without a scene the scripted driver's Update returns at once; otherwise it would
        // overwrite the car's pose and velocity in each frame.
        scene.Driver(rival).scene = null;
        var ai = rival.GetComponent<OpponentControl>()!;
        ai.SetDifficulty(AiDifficulty.Hard);
        return (ai, rival.GetComponent<Car_Controller>()!, rival.GetComponent<Rigidbody>()!);
    }

    [Fact]
    public void A_brake_zone_below_the_cars_speed_brakes_fully_on_a_hard_driver()
    {
        var (ai, car, _) = Opponent();
        ai.brakezone = true;
        ai.brakeSpeed = 40f;
        // The test car has no wheels, so its controller leaves the speed reading to the test.
        for (int k = 0; k < 3; k++)
        {
            car.currentSpeed = 100f;
            scene.Run(RaceScene.FrameStep);
        }
        // The zone's 40 becomes the top speed; at 100 the car is far above it, so throttle falls
        // to -1, which reaches the controller as no motor and full brake.
        Assert.Equal(40f, ai.topSpeed);
        Assert.Equal(-1f, ai.throttle);
        Assert.Equal(0f, car.motorInput);
        Assert.Equal(1f, car.brakeInput);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stuck_car_backs_off_a_wall_after_3_s_and_is_put_back_when_nothing_is_ahead(bool wall)
    {
        var (ai, car, body) = Opponent();
        var t = body.transform;
        if (wall)
        {
            var w = new GameObject("Wall");
            w.transform.SetPositionAndRotation(t.position + t.forward * 6f, t.rotation);
            w.AddComponent<BoxCollider>().size = new Vector3(20f, 4f, 1f);
        }
        var start = t.position;
        body.velocity = Vector3.Zero;
        scene.Run(2.9f);
        Assert.False(ai.reverse);
        // Samples at 2.9 s and 3.2 s bracket the 3 s limit, and only the car facing the wall may
        // have gone into reverse by then.
        scene.Run(0.3f);
        Assert.Equal(wall, ai.reverse);
        if (wall) return;

        // With nothing ahead it waits out its respawn time and is dropped above its last passed node.
        scene.Run(ai.respawnTime - 3.2f - 0.2f);
        Assert.True(Vector3.Distance(start, t.position) < 1f, "moved before the respawn time");
        // The previous run stopped 0.2 s short of the respawn time; this one ends 0.2 s past it.
        scene.Run(0.4f);
        var node = scene.Racer("Rival").lastPassedNode!;
        Assert.True(t.position.Y > node.position.Y + 5f, $"not put back above its node: {t.position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_knocked_out_racer_coasts_without_any_input(bool player)
    {
        scene.PlayerTemplate(0f, withCar: true);
        scene.Manager.opponentCars.Add(scene.Template("Garage"));
        scene.Manager.opponentCars.Add(scene.Template("Rival", 0f, withCar: true));
        scene.Manager.totalRacers = 2;
        scene.Manager.playerStartRank = 2;
        scene.Manager._raceType = RaceType.LapKnockout;
        scene.Begin();
        scene.RunToStart();
        var racer = player ? scene.Player : scene.Racer("Rival");
        scene.Driver(racer).scene = null;
        var car = racer.GetComponent<Car_Controller>()!;
        // The player's truck gets its AI driver at the knock-out.
        var rivalAi = racer.GetComponent<OpponentControl>();
        if (rivalAi != null) rivalAi.reverse = true;
        (car.motorInput, car.brakeInput, car.steerInput, car.handbrakeInput, car.usingNitro) = (1f, 0.3f, 0.7f, 1f, true);

        scene.Manager.KnockoutRacer(racer);
        // Fifty frames give a driver that is still active the chance to write its inputs again.
        scene.Run(1f);
        Assert.True(racer.knockedOut && racer.finishedRace);
        var ai = racer.GetComponent<OpponentControl>()!;
        Assert.False(ai.enabled || ai.reverse);
        // The pattern also fails to match when there is no PlayerControl, so the check holds for
        // the rival too.
        Assert.False(racer.GetComponent<PlayerControl>() is { enabled: true });
        Assert.Equal((0f, 0f, 0f, 0f, false), (car.motorInput, car.brakeInput, car.steerInput, car.handbrakeInput, car.usingNitro));
    }
}
