using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Race;

/// <summary>
/// A racing frame of the real race scene allocates nothing once the race is under way: garbage made every frame
/// turns into collector pauses in a long race, and an allocation that creeps back in shows here first. Frames of
/// events that make objects by nature are left out: starting a routine (an AI truck's overtake or nitro), making
/// or destroying a scene object (a crash's sound emitter), closing a lap (its time's texts, a best lap's ghost).
/// </summary>
public class RacingFrameAllocationTests : IClassFixture<ShortTrackContent>, IDisposable
{
    const float FrameStep = 1f / 60f;
    readonly ShortTrackContent content;

    public RacingFrameAllocationTests(ShortTrackContent content) => this.content = content;

    public void Dispose()
    {
        PlayerControl.autodrive = false;
        RaceUI.autoDismissPopupsAfter = -1f;
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
    }

    [Fact]
    public void Eight_trucks_racing_on_the_dune_speedway_allocate_nothing_per_frame()
    {
        content.StartEightTruckSpeedwayRace(FrameStep);
        var racers = RaceManager.AllRacers().ToArray();
        Assert.Equal(8, racers.Length);
        // Past the start, long enough for every pool and list of the race to reach its size.
        for (int i = 0; i < 60 * 60; i++) EngineLoop.Frame(FrameStep);

        const int Frames = 10 * 60;
        var allocating = new List<(int frame, long bytes)>(Frames);
        int withEvents = 0;
        for (int i = 0; i < Frames; i++)
        {
            long routines = EngineLoop.RoutinesStarted, made = EngineLoop.ObjectsMade, gone = EngineLoop.ObjectsDestroyed;
            int laps = LapsClosed(racers);
            long before = GC.GetAllocatedBytesForCurrentThread();
            EngineLoop.Frame(FrameStep);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (EngineLoop.RoutinesStarted != routines || EngineLoop.ObjectsMade != made || EngineLoop.ObjectsDestroyed != gone
                || LapsClosed(racers) != laps) withEvents++;
            else if (bytes != 0) allocating.Add((i, bytes));
        }
        Assert.Equal(RaceState.Racing, RaceManager.instance!._raceState);
        Assert.True(withEvents < Frames / 10, $"{withEvents} of {Frames} frames made or destroyed objects, started a routine or closed a lap");
        // A pool that reaches a new size now and then is no steady cost: one racing frame in a hundred may allocate.
        Assert.True(allocating.Count <= Frames / 100,
            $"{allocating.Count} of {Frames} racing frames allocated: " + string.Join(", ", allocating.Take(10).Select(a => $"frame {a.frame} {a.bytes} B")));
    }

    static int LapsClosed(Statistics[] racers)
    {
        int n = 0;
        foreach (var r in racers) n += r.lap;
        return n;
    }
}
