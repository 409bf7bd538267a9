using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Race;

/// <summary>
/// With nothing drawn (a headless run) the work that only feeds the picture stops: the name tags, the race screen's
/// texts, the visual wheels. The race itself must not notice: the same seeded race ends up in the same places, to the bit.
/// </summary>
public class UnwatchedRaceTests : IClassFixture<ShortTrackContent>, IDisposable
{
    const float FrameStep = 1f / 60f;
    readonly ShortTrackContent content;

    public UnwatchedRaceTests(ShortTrackContent content) => this.content = content;

    public void Dispose()
    {
        Presentation.Drawn = true;
        PlayerControl.autodrive = false;
        RaceUI.autoDismissPopupsAfter = -1f;
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
    }

    List<Vector3> Race(bool watched)
    {
        Presentation.Drawn = watched;
        content.StartEightTruckSpeedwayRace(FrameStep);
        // Long enough for the field to bunch into the first bends, where the trucks meet and the sensors see them.
        for (int i = 0; i < 30 * 60; i++) EngineLoop.Frame(FrameStep);
        return RaceManager.AllRacers().Select(r => r.transform.position).ToList();
    }

    [Fact]
    public void A_race_nobody_watches_runs_exactly_as_a_drawn_one()
    {
        var drawn = Race(watched: true);
        var unwatched = Race(watched: false);
        Assert.Equal(8, drawn.Count);
        Assert.Equal(drawn, unwatched);
    }
}
