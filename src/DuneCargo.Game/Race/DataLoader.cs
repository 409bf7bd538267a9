/*
 * Carries saved race choices from PlayerPrefs, plus the menu's current garage index, into the live
 * RaceManager. One method does it in independent blocks, so a choice that is missing or rejected
 * leaves the manager's own value in place and the rest still load. RaceManager.instance must
 * therefore be set before the call, and anything that reads these settings has to run after it.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Core;
using DuneCargo.Game.Content;

namespace DuneCargo.Game.Race;

/// <summary>Copies the race choices the menu stored into the race manager's settings when the race manager is created.</summary>
public class DataLoader : Behaviour
{
    /// <summary>The player's vehicles, in the garage's order.</summary>
    public GameObject[] PlayerTrucks = Array.Empty<GameObject>();

    /// <summary>
    /// Only the race manager is written. A number corrected here is not saved back, so an
    /// out-of-range preference warns again at the next load.
    /// </summary>
    public void LoadRacePreferences()
    {
        var rm = RaceManager.instance;
        if (!rm)
        {
            Log.Warning("LoadRacePreferences: no race manager");
            return;
        }

        // The key only tells that a vehicle was chosen; its text is just logged. The pick comes
        // from the menu's index, so PlayerTrucks must keep the garage's order.
        if (PlayerPrefs.HasKey(SaveKeys.PlayerVehicle))
        {
            Log.Debug("Loading Player Vehicle : " + PlayerPrefs.GetString(SaveKeys.PlayerVehicle));
            int k = MenuManager.vehicleIndex;
            if (k >= 0 && k < PlayerTrucks.Length && PlayerTrucks[k] != null) rm!.playerCar = PlayerTrucks[k];
            else Log.Error("No player vehicle at garage index " + k + "; the scene's vehicle is raced");
        }

        if (PlayerPrefs.HasKey(SaveKeys.PlayerName))
        {
            string playerName = PlayerPrefs.GetString(SaveKeys.PlayerName);
            if (playerName.Length > 0)
            {
                Log.Debug("Loading Player Name : " + playerName);
                rm!.playerName = playerName;
            }
        }

        if (PlayerPrefs.HasKey(SaveKeys.Laps))
        {
            int laps = PlayerPrefs.GetInt(SaveKeys.Laps);
            if (laps < 1 || laps > ContentBounds.MaxLaps)
            {
                int kept = Math.Clamp(laps, 1, ContentBounds.MaxLaps);
                Log.Warning($"the stored \"Laps\" {laps} is outside 1 to {ContentBounds.MaxLaps}; racing {kept}");
                laps = kept;
            }
            Log.Debug("Loading Laps : " + laps);
            rm!.totalLaps = laps;
        }

        // The preference counts opponents without the player, while totalRacers includes the
        // player: 0 stored gives a field of 1, and 3 gives 4.
        if (PlayerPrefs.HasKey(SaveKeys.Opponents))
        {
            int opponents = PlayerPrefs.GetInt(SaveKeys.Opponents);
            if (opponents < 0 || opponents > ContentBounds.MaxOpponents)
            {
                int kept = Math.Clamp(opponents, 0, ContentBounds.MaxOpponents);
                Log.Warning($"the stored \"Opponents\" {opponents} is outside 0 to {ContentBounds.MaxOpponents}; racing {kept}");
                opponents = kept;
            }
            Log.Debug("Loading Racers : " + (opponents + 1));
            rm!.totalRacers = opponents + 1;
        }

        // The stored word "Medium" differs from the enum member's spelling, so parsing by name
        // would miss it. Matching is case-sensitive, and any other text yields null, which keeps
        // the manager's difficulty.
        if (PlayerPrefs.HasKey(SaveKeys.AiDifficulty))
        {
            AiDifficulty? level = PlayerPrefs.GetString(SaveKeys.AiDifficulty) switch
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

        if (PlayerPrefs.HasKey(SaveKeys.RaceType))
        {
            string text = PlayerPrefs.GetString(SaveKeys.RaceType);
            if (text.Length == 0) Log.Debug("Race type was not loaded");
            else
            {
                // Only the exact names count; numbers and other spellings are ignored.
                foreach (var type in Enum.GetValues<RaceType>())
                {
                    // Text that matches no name runs the loop out, leaving the race type unchanged
                    // without a log line.
                    if (type.ToString() != text) continue;
                    rm!._raceType = type;
                    Log.Debug("Loading Race Type : " + text);
                    break;
                }
            }
        }
    }
}
