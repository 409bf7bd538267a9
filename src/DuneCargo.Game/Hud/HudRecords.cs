using DuneCargo.Engine;

namespace DuneCargo.Game.Hud;

/// <summary>One row of labels: the starting grid, the in-race standings and the results use it. Any may be missing.</summary>
public class RacerInfoUI
{
    public Text? position;
    public Text? name;
    public Text? vehicleName;
    public Text? bestLapTime;
    public Text? totalTime;
}

/// <summary>The in-race texts.</summary>
public class RacingUI
{
    public Text? rank, lap, currentLapTime, previousLapTime, bestLapTime, totalTime, countdown, raceInfo, finishedText;
    public List<RacerInfoUI> inRaceStandings = new();
    /// <summary>Grid row backgrounds: element 0 marks the player's row, element 1 every other row.</summary>
    public Color[] RefColor = { new(0.10f, 0.45f, 0.15f, 0.85f), new(0f, 0f, 0f, 0.55f) };
    public Color playerColor = Color.green;
    public Color normalColor = Color.white;
    public Text? wrongwayText;
    public Image? wrongwayImage;
}

/// <summary>The drift read-outs.</summary>
public class DriftingUI
{
    public GameObject? driftPanel;
    public Text? totalDriftPoints, currentDriftPoints, driftMultiplier, driftStatus, goldPoints, silverPoints, bronzePoints;
}

/// <summary>Speedometer and nitro.</summary>
public class VehicleUI
{
    public Text? currentSpeed, currentGear;
    /// <summary>Fill 0..1.</summary>
    public Image? nitroBar;
    /// <summary>Optional texts on the vehicle's own dashboard.</summary>
    public TextMesh? speedText3D, gearText3D;
    public Transform? needle;
    public float minNeedleAngle = -20f;
    public float maxNeedleAngle = 220f;
    public float rotationMultiplier = 0.85f;
    public float needleRotation;
}

/// <summary>The drift race's summary.</summary>
public class DriftResults
{
    public Text? totalPoints, driftRaceTime, bestDrift, longestDrift;
    public Image? gold, silver, bronze;
}

public partial class RaceUI
{
    /// <summary>The reward labels of the complete panel (inside RaceUI: the name Rewards is the rewards subsystem's namespace).</summary>
    public class Rewards
    {
        /// <summary>The amount paid.</summary>
        public Text? rewardCurrency;
        /// <summary>Finishing position number and its ordinal suffix.</summary>
        public Text? RacePosTxt, racePosTag;
    }
}
