using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>Copies the race choices the menu stored into the race manager's settings when the race manager is created.</summary>
public class DataLoader : Behaviour
{
    /// <summary>The player's vehicles, in the garage's order.</summary>
    public GameObject[] PlayerTrucks = Array.Empty<GameObject>();

    public void LoadRacePreferences()
    {
        var rm = RaceManager.instance;
        if (!rm)
        {
            Log.Warning("LoadRacePreferences: no race manager");
            return;
        }

        if (PlayerPrefs.HasKey("PlayerVehicle"))
        {
            Log.Debug("Loading Player Vehicle : " + PlayerPrefs.GetString("PlayerVehicle"));
            int k = MenuManager.vehicleIndex;
            if (k >= 0 && k < PlayerTrucks.Length && PlayerTrucks[k] != null) rm!.playerCar = PlayerTrucks[k];
            else Log.Error("No player vehicle at garage index " + k + "; the scene's vehicle is raced");
        }

        if (PlayerPrefs.HasKey("PlayerName"))
        {
            string playerName = PlayerPrefs.GetString("PlayerName");
            if (playerName.Length > 0)
            {
                Log.Debug("Loading Player Name : " + playerName);
                rm!.playerName = playerName;
            }
        }

        if (PlayerPrefs.HasKey("Laps"))
        {
            int laps = PlayerPrefs.GetInt("Laps");
            Log.Debug("Loading Laps : " + laps);
            rm!.totalLaps = laps;
        }

        if (PlayerPrefs.HasKey("Opponents"))
        {
            int opponents = PlayerPrefs.GetInt("Opponents");
            Log.Debug("Loading Racers : " + (opponents + 1));
            rm!.totalRacers = opponents + 1;
        }

        if (PlayerPrefs.HasKey("AiDifficulty"))
        {
            AiDifficulty? level = PlayerPrefs.GetString("AiDifficulty") switch
            {
                "Easy" => AiDifficulty.Easy,
                "Medium" => AiDifficulty.Meduim,
                "Hard" => AiDifficulty.Hard,
                _ => null,
            };
            if (level is { } d)
            {
                rm!.aiDifficulty = d;
                Log.Debug("Loading AI Difficulty : " + d);
            }
        }

        if (PlayerPrefs.HasKey("RaceType"))
        {
            string text = PlayerPrefs.GetString("RaceType");
            if (text.Length == 0) Log.Debug("Race type was not loaded");
            else
            {
                // Only the exact names count; numbers and other spellings are ignored.
                foreach (var type in Enum.GetValues<RaceType>())
                {
                    if (type.ToString() != text) continue;
                    rm!._raceType = type;
                    Log.Debug("Loading Race Type : " + text);
                    break;
                }
            }
        }
    }
}
