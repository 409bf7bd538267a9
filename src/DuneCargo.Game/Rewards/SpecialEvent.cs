using System.Globalization;
using DuneCargo.Engine;
using DuneCargo.Game.Promo;

namespace DuneCargo.Game.Rewards;

public enum EventType { none = 0, speciaEvent = 1 }

/// <summary>The event chest: a button with a countdown, usable again <see cref="msToWait"/> after its last use.</summary>
public class SpecialEvent : Behaviour
{
    public float msToWait = 5000f;
    public string myTimerPref = RewardKeys.MenuChestTimer;
    public EventType myEventType = EventType.speciaEvent;
    /// <summary>Coins a ready chest pays when it is opened.</summary>
    public int chestCoins = 100;
    public Button? chestButton;
    public Text? chestTimer;
    public ulong lastChestOpen;

    protected override void Start()
    {
        chestButton ??= GetComponent<Button>();
        chestTimer ??= GetComponentInChildren<Text>();
        if (!PlayerPrefs.HasKey(myTimerPref)) PlayerPrefs.SetString(myTimerPref, "0000");
        // A value that does not read counts as 0: the chest is then simply ready.
        if (!ulong.TryParse(PlayerPrefs.GetString(myTimerPref, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out lastChestOpen))
        {
            Log.Warning($"chest: '{PlayerPrefs.GetString(myTimerPref, "")}' under {myTimerPref} is not a time; counting it as 0");
            lastChestOpen = 0;
        }
        if (!isChestReady() && chestButton) chestButton!.interactable = false;
        ChestClick();
    }

    static ulong NowTicks => (ulong)Clock.Now.Ticks;

    /// <summary>Seconds until the chest is ready (negative once it is).</summary>
    public double SecondsLeft
    {
        get
        {
            ulong now = NowTicks;
            long elapsedMs = now >= lastChestOpen ? (long)((now - lastChestOpen) / 10000UL) : 0;
            return (msToWait - elapsedMs) / 1000.0;
        }
    }

    public bool isChestReady()
    {
        if (SecondsLeft >= 0) return false;
        if (chestTimer) chestTimer!.text = "Select";
        return true;
    }

    public void ChestClick()
    {
        lastChestOpen = NowTicks;
        PlayerPrefs.SetString(myTimerPref, lastChestOpen.ToString(CultureInfo.InvariantCulture));
        if (chestButton) chestButton!.interactable = false;
    }

    /// <summary>The chest button: a ready chest pays its coins and starts waiting again.</summary>
    public void OpenChest()
    {
        if (!isChestReady()) return;
        ORBOConfigs.AddCoinsInPages(chestCoins);
        ORBOConfigs.instance?.ShowToast(chestCoins + " Coins added Successfully.");
        ChestClick();
    }

    /// <summary>The label of <paramref name="secondsLeft"/>: whole seconds first, so 59.6 s reads 0h01m00s.</summary>
    public static string Countdown(double secondsLeft)
    {
        long s = (long)Math.Round(Math.Max(0, secondsLeft), MidpointRounding.AwayFromZero);
        long h = s / 3600, m = s % 3600 / 60, sec = s % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{h}h{m:00}m{sec:00}s");
    }

    protected override void Update()
    {
        if (!chestButton || chestButton!.interactable) return;
        if (isChestReady()) { chestButton.interactable = true; return; }
        if (chestTimer) chestTimer!.text = Countdown(SecondsLeft);
    }
}
