using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>One standings entry; also the comparer of entries (ascending; the table is sorted leader first).</summary>
[Serializable]
public class Ranker : IComparer<Ranker>
{
    public GameObject? racer;
    /// <summary>Race completion with the tie-break term (previous position / 10000) taken off.</summary>
    public float raceCompletion;
    public float speedRecord;

    public int Compare(Ranker? x, Ranker? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        var rm = RaceManager.instance;
        return rm ? rm!.Rules.Compare(x, y) : x.raceCompletion.CompareTo(y.raceCompletion);
    }
}

/// <summary>
/// The race standings: a table sorted every frame by race completion (by speed-trap total in a speed-trap race),
/// and the positions written into the racers' records twice a second. In a drift race the position is a medal.
/// </summary>
public class RankManager : Behaviour
{
    public static RankManager? instance;

    /// <summary>The table holds at most this many racers.</summary>
    public const int MaxRacers = 100;

    public List<Ranker> racerRanks = new(MaxRacers);
    public List<ProgressTracker> racerStats = new();
    public int totalRacers;
    public int currentRacers;

    // Racers knocked out, latest first: they stay below everyone still racing, in that order.
    [NonSerialized] readonly List<GameObject> knockedOutRacers = new();
    [NonSerialized] readonly Ranker comparer = new();

    protected override void Awake()
    {
        instance = this;
        racerRanks.Clear();
        for (int k = 0; k < MaxRacers; k++) racerRanks.Add(new Ranker());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => InvokeRepeating(nameof(SetCarRank), 0.1f, 0.5f);

    public void RefreshRacerCount()
    {
        var racers = RaceManager.AllRacers();
        totalRacers = Math.Min(racers.Count, MaxRacers);
        Log.Debug("totalRacers " + totalRacers);

        foreach (var stats in racers)
        {
            var tracker = stats.GetComponent<ProgressTracker>();
            if (tracker == null) continue;
            if (stats.knockedOut)
            {
                if (racerStats.Remove(tracker)) knockedOutRacers.Insert(0, stats.gameObject);
            }
            else if (!racerStats.Contains(tracker)) racerStats.Add(tracker);
        }

        if (racerRanks.Count > totalRacers) racerRanks.RemoveRange(totalRacers, racerRanks.Count - totalRacers);
        currentRacers = Math.Min(racerStats.Count, racerRanks.Count);

        // Knocked-out racers take the places below the racers still in the race.
        for (int k = 0; k < knockedOutRacers.Count; k++)
        {
            int slot = currentRacers + k;
            if (slot >= racerRanks.Count) break;
            var entry = racerRanks[slot];
            var racer = knockedOutRacers[k];
            entry.racer = racer;
            if (!racer) continue;
            var tracker = racer.GetComponent<ProgressTracker>();
            var stats = racer.GetComponent<Statistics>();
            if (tracker != null) entry.raceCompletion = tracker.raceCompletion - (stats != null ? stats.rank : 0) / 10000f;
            if (stats != null) entry.speedRecord = stats.speedRecord;
        }
    }

    protected override void Update()
    {
        int n = Math.Min(currentRacers, Math.Min(racerRanks.Count, racerStats.Count));
        for (int k = 0; k < n; k++)
        {
            var entry = racerRanks[k];
            var tracker = racerStats[k];
            if (entry == null || tracker == null) continue;
            var stats = tracker._statistics;
            entry.racer = tracker.gameObject;
            entry.raceCompletion = tracker.raceCompletion - (stats != null ? stats.rank : 0) / 10000f;
            entry.speedRecord = stats != null ? stats.speedRecord : 0f;
        }
        if (n > 1)
        {
            SortDescending(racerRanks, n, comparer);
        }
    }

    // Leader first. An insertion sort: the table is nearly in order from the last frame, and List.Sort with a
    // comparer makes a new delegate on every call.
    static void SortDescending(List<Ranker> list, int n, Ranker comparer)
    {
        for (int i = 1; i < n; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(list[j], item) < 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    public void SetCarRank()
    {
        var rm = RaceManager.instance;
        var rules = rm ? rm!.Rules : null;
        int n = Math.Min(currentRacers, racerRanks.Count);
        for (int k = 0; k < n; k++)
        {
            var r = racerRanks[k].racer;
            if (r == null) continue;
            var stats = r.GetComponent<Statistics>();
            if (stats != null) stats.rank = rules != null ? rules.RankOf(rm!, stats, k + 1) : k + 1;
        }
    }

    /// <summary>Drift medal for the points: 1 gold, 2 silver, 3 bronze, 4 none.</summary>
    public static int MedalRank(RaceManager rm, float points)
    {
        if (points >= rm.goldDriftPoints) return 1;
        if (points >= rm.silverDriftPoints) return 2;
        if (points >= rm.bronzeDriftPoints) return 3;
        return 4;
    }
}
