namespace DuneCargo.Game.Rewards;

/// <summary>Preference keys of the rewards, with who writes and who reads each.</summary>
public static class RewardKeys
{
    /// <summary>Instant of the last daily-bonus collection (decimal text of a 64-bit date value). Writer and reader: <c>DailyBonusController</c>.</summary>
    public const string LastDayTime = "LastDayTimeA";
    /// <summary>"true"/"false": the offered day was collected. Writer and reader: <c>DailyBonusController</c>.</summary>
    public const string BonusTaken = "BonusTakenB";
    /// <summary>Number (from 1) of the day last offered. Writer and reader: <c>DailyBonusController</c>.</summary>
    public const string PreviousBonus = "PreviousBonusCC";

    /// <summary>"true" once the social action was done. Writer and reader: <c>RewardPopup</c>.</summary>
    public const string FbLiked = "isFBLiked", Subscribed = "isSubscribed", Instagram = "isInstagram", TwitterFollowed = "isTwitterFollowed";

    /// <summary>The menu chest's timer key (a chest names its own in <c>SpecialEvent.myTimerPref</c>). Writer and reader: <c>SpecialEvent</c>.</summary>
    public const string MenuChestTimer = "MenuChestTime";
}
