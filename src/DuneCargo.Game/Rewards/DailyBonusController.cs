using System.Globalization;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Promo;

namespace DuneCargo.Game.Rewards;

/// <summary>
/// The daily bonus: a schedule of coins per day, one day offered at a time. A day is offered until it is
/// collected; the next day comes a whole day or more after the collection. The popup reads this controller.
/// </summary>
public class DailyBonusController : Behaviour
{
    public static DailyBonusController? myScript;

    public static readonly string LastDayTime = RewardKeys.LastDayTime;
    public static readonly string BonusTaken = RewardKeys.BonusTaken;
    public static readonly string PreviousBonusC = RewardKeys.PreviousBonus;

    public const string RewardToast = "Congratulations you Got Daily Reward of ";

    public GameObject? DailyBonusObj, DailyRewardCaimedBonus;
    public Text? DailyRewardClaimedText;
    public float DelayForShowBonus = 0.3f;
    public int[] Rewards1 = { 100, 200, 300, 400, 500, 750, 1000 };
    public bool IsTmrwBannerNeed = true;

    public DateTime currentDate, oldDate;
    public TimeSpan Total_Diff_Time;
    public int Diff_Days;
    public long temp;
    public int BonusAt_PreviousDay;
    /// <summary>The day (from 1) offered now; 0 before a check offered one.</summary>
    public int BonusAt_Day;
    /// <summary>True between a collection and the confirmation's button.</summary>
    [NonSerialized] public bool claimed;
    /// <summary>True while the popup is open (the collect button is live until the day is collected).</summary>
    [NonSerialized] public bool popupOpen;

    public int Days => Rewards1.Length;
    /// <summary>0-based tile of the day offered (the last tile for every day past the schedule).</summary>
    public int DueTile => Math.Clamp(BonusAt_Day, 1, Math.Max(1, Days)) - 1;
    public int DueReward => Days == 0 ? 0 : Rewards1[DueTile];

    protected override void Awake()
    {
        myScript = this;
        if (!PlayerPrefs.HasKey(LastDayTime)) StoreNow();
        if (!PlayerPrefs.HasKey(BonusTaken)) PlayerPrefs.SetString(BonusTaken, "false");
    }

    protected override void OnDestroy()
    {
        if (myScript == this) myScript = null;
    }

    static void StoreNow() => PlayerPrefs.SetString(LastDayTime, Clock.Now.ToBinary().ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored instant; a value that does not read is treated as absent and rewritten with now.</summary>
    DateTime StoredInstant()
    {
        string text = PlayerPrefs.GetString(LastDayTime, "");
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long bin))
        {
            try
            {
                temp = bin;
                return DateTime.FromBinary(bin).ToLocalTime();
            }
            catch (ArgumentException) { }
        }
        Log.Warning($"daily bonus: '{text}' under {LastDayTime} is not a date; starting the count from now");
        StoreNow();
        return Clock.Now;
    }

    public bool CheckDailyBonus()
    {
        oldDate = StoredInstant();
        currentDate = Clock.Now;
        Total_Diff_Time = currentDate.ToUniversalTime() - oldDate.ToUniversalTime();
        Diff_Days = (int)(Total_Diff_Time.Ticks / TimeSpan.TicksPerDay);
        int day;
        if (!PlayerPrefs.HasKey(PreviousBonusC))
        {
            day = 1;
            Log.Info("Bonus AT FirstTime");
        }
        else
        {
            int p = PlayerPrefs.GetInt(PreviousBonusC, 1);
            BonusAt_PreviousDay = p;
            bool taken = PlayerPrefs.GetString(BonusTaken, "false") != "false";
            if (Diff_Days < 1 && taken)
            {
                Log.Info("Bonus Already Taken");
                return false;
            }
            if (!taken)
            {
                // The day offered stays on offer until it is collected, however long ago it was offered.
                day = p;
                Log.Info("Bonus At Missed Day");
            }
            else
            {
                day = p + 1;
                Log.Info("Bonus AT Normal Day");
            }
        }
        PlayerPrefs.SetInt(PreviousBonusC, day);
        PlayerPrefs.SetString(BonusTaken, "false");
        BonusAt_Day = day;
        claimed = false;
        Invoke(nameof(ShowBonus), DelayForShowBonus);
        return true;
    }

    public void ShowBonus()
    {
        popupOpen = true;
        if (DailyBonusObj)
        {
            DailyBonusObj!.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
            Popup.Show(DailyBonusObj);
            Tween.Scale(DailyBonusObj, Vector3.One, 0.25f).SetIgnoreTimeScale();
        }
        Set_BonuseText(DueTile);
    }

    /// <summary>The 0-based tile laid out as due; the tiles themselves read <see cref="Tile"/>.</summary>
    [NonSerialized] public int laidOutTile = -1;

    public void Set_BonuseText(int _day) => laidOutTile = _day;

    public enum TileState { Collected, Due, DueCollected, Tomorrow, Later }

    /// <summary>What tile <paramref name="i"/> (0-based) shows now.</summary>
    public TileState Tile(int i)
    {
        int due = DueTile;
        if (i < due) return TileState.Collected;
        if (i == due) return claimed ? TileState.DueCollected : TileState.Due;
        if (IsTmrwBannerNeed && i == due + 1) return TileState.Tomorrow;
        return TileState.Later;
    }

    public void CollecctBonus()
    {
        if (claimed || BonusAt_Day < 1) return;
        int r = DueReward;
        PlayerPrefs.SetString(BonusTaken, "true");
        StoreNow();
        ORBOConfigs.AddCoinsInPages(r);
        claimed = true;
        if (BonusAt_Day >= Days) Log.Info(RewardToast + r + " Coins!");
        if (DailyRewardClaimedText) DailyRewardClaimedText!.text = r.ToString(CultureInfo.InvariantCulture);
        Popup.Show(DailyRewardCaimedBonus);
    }

    public void DR_ClaimedBtnClicked()
    {
        popupOpen = false;
        if (DailyBonusObj) Tween.Scale(DailyBonusObj!, new Vector3(0.01f, 0.01f, 1f), 0.1f).SetIgnoreTimeScale().OnComplete(() => Popup.Hide(DailyBonusObj));
        Popup.Hide(DailyRewardCaimedBonus);
        ORBOConfigs.instance?.ShowToast(RewardToast + DueReward + " Coins!");
    }

    /// <summary>Closes the popup without collecting: the day stays on offer.</summary>
    public void CloseWithoutCollecting()
    {
        popupOpen = false;
        Popup.Hide(DailyBonusObj);
    }

    /// <summary>Whether a day is waiting to be collected (the menu's badge).</summary>
    public static bool BonusWaiting()
    {
        if (!PlayerPrefs.HasKey(PreviousBonusC)) return true;
        if (PlayerPrefs.GetString(BonusTaken, "false") == "false") return true;
        string text = PlayerPrefs.GetString(LastDayTime, "");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long bin)) return true;
        try { return (Clock.Now.ToUniversalTime() - DateTime.FromBinary(bin).ToUniversalTime()).Ticks >= TimeSpan.TicksPerDay; }
        catch (ArgumentException) { return true; }
    }

    public void VideoSuccess2XDailyBonus() { }
    public void BtnAct_Share() { }
}
