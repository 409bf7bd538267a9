using DuneCargo.Engine;
using DuneCargo.Engine.Services;

namespace DuneCargo.Game.Promo;

/// <summary>
/// Schedules the reminders when the game loses focus (one set, replacing the last: 6 h, 12 h, then daily for 99
/// days) and pays the notification reward once per launch when the game was opened from the first text.
/// </summary>
public class OrboNotifications : Behaviour
{
    public static OrboNotifications? instance;

    public const int NotificationReward = 500;
    public const string RewardToast = "Earned coins from notification::";

    [NonSerialized] public PlatformServices? services;
    public string[] notifString =
    {
        "Your truck is fuelled up: the dunes are waiting!",
        "A new daily bonus is ready to collect.",
        "Your rivals set new times. Can you beat them?",
        "The event chest is ready: come and open it!",
    };
    public int randString;
    /// <summary>The data of the notification that opened the game (empty otherwise).</summary>
    public string openText = "";
    [NonSerialized] bool rewardPaid;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        services?.notifications.Initialize();
        openText = services?.notifications.OpenedFromData ?? "";
        // A launch from a notification pays as soon as the game is up; the control stays available too.
        if (openText != "") NotificationCallback();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) services?.notifications.Initialize();
        else ScheduleAll();
    }

    public void ScheduleAll()
    {
        if (services == null || notifString.Length == 0) return;
        var set = new List<NotificationRequest>(101);
        if (randString < 0 || randString >= notifString.Length) randString = 0;
        string first = notifString[randString];
        set.Add(Request(first, TimeSpan.FromHours(6)));
        set.Add(Request(first, TimeSpan.FromHours(12)));
        for (int k = 1; k <= 99; k++)
        {
            randString = GameRandom.Range(0, notifString.Length);
            set.Add(Request(notifString[randString], TimeSpan.FromHours(24 * k)));
        }
        services.notifications.ReplacePending(set);
        Log.Info($"notifications: {set.Count} scheduled");
    }

    static NotificationRequest Request(string text, TimeSpan delay) => new("Dune Cargo", text, delay, "smallicon", "largeicon", text);

    public void NotificationCallback()
    {
        if (rewardPaid || notifString.Length == 0 || openText != notifString[0]) return;
        rewardPaid = true;
        // Into the balance the menu shows, so the toast's coins are coins the player can see and spend.
        ORBOConfigs.AddCoinsInPages(NotificationReward);
        ORBOConfigs.instance?.ShowToast(RewardToast);
        Log.Info($"notification reward: {NotificationReward} coins");
    }
}
