namespace DuneCargo.Game.Core;

// The numbers are part of the contract: scenes and stored choices refer to these values, and "RaceType"
// stores the names, so neither may be renamed or renumbered.

public enum RaceType { Circuit = 0, LapKnockout = 1, TimeTrial = 2, SpeedTrap = 3, Checkpoints = 4, Elimination = 5, Drift = 6 }

public enum RaceState { StartingGrid = 0, Racing = 1, Paused = 2, Complete = 3, KnockedOut = 4, Replay = 5 }

public enum AiDifficulty { Custom = 0, Easy = 1, Meduim = 2, Hard = 3 }

public enum RewardType { coins = 0, doublesCoins = 1, getfullnitro = 2, extraLives = 3, lcFourTimesScore = 4, watchVideoToUnlockUpgrade = 5 }

public enum Pagetype { none = 0, menu = 1, levelselection = 2, upgrade = 3, playarea = 4, levelcomplete = 5, levelfail = 6, pause = 7 }
