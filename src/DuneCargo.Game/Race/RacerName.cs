using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI;

namespace DuneCargo.Game.Race;

public enum DisplayMode { OnlyRankAhead = 0, AlwaysDisplay = 1 }

/// <summary>A floating name tag over an opponent: position, name and distance from the player.</summary>
public class RacerName : Behaviour
{
    public DisplayMode displayMode = DisplayMode.OnlyRankAhead;
    public Transform? target;
    public Statistics? target_stats;
    public GameObject? racerPosition, racerName, racerDistance;
    public Vector3 positionOffset = new(0f, 1.5f, 0.5f);
    public float visibleDistance = 30f;
    public GameObject? player;

    [NonSerialized] Statistics? playerStats;
    // Texts are rebuilt only when what they show changes.
    [NonSerialized] int shownRank = int.MinValue, shownDistance = int.MinValue;
    [NonSerialized] string? shownName;
    // The distance changes every frame the tag shows: written into the tag's own strings.
    [NonSerialized] readonly ReusedText rankText = new(3), distanceText = new(7);

    public void Initialize()
    {
        if (target == null) return;
        var t = transform;
        t.position = target.localPosition + positionOffset;
        var own = t.eulerAngles;
        t.rotation = Mathf.Euler(own.X, target.eulerAngles.Y, own.Z);
        t.SetParent(target, true);
        target_stats = target.GetComponent<Statistics>();
        player = GameObject.FindGameObjectWithTag("Player");
        playerStats = player != null ? player.GetComponent<Statistics>() : null;
    }

    public float GetDistanceFromPlayer() =>
        player == null ? float.PositiveInfinity : Vector3.Distance(transform.position, player.transform.position);

    /// <summary>The player is ahead of this racer when the racer lies behind the player.</summary>
    public bool IsPlayerAhead()
    {
        if (player == null || target == null) return false;
        return player.transform.InverseTransformPoint(target.position).Z < 0;
    }

    public void Display()
    {
        if (target_stats == null) return;
        if (target_stats.rank != shownRank)
        {
            shownRank = target_stats.rank;
            Span<char> digits = stackalloc char[12];
            shownRank.TryFormat(digits, out int len);
            SetText(racerPosition, rankText.Write(digits[..len]));
        }
        string n = target_stats.racerDetails.racerName;
        if (!ReferenceEquals(n, shownName))
        {
            shownName = n;
            SetText(racerName, n);
        }
        int d = (int)GetDistanceFromPlayer();
        if (d != shownDistance)
        {
            shownDistance = d;
            Span<char> metres = stackalloc char[13];
            d.TryFormat(metres, out int len);
            metres[len++] = 'M';
            SetText(racerDistance, distanceText.Write(metres[..len]));
        }
    }

    protected override void Update()
    {
        // A tag is only ever looked at; with nothing drawn it stays as it is.
        if (!Presentation.Drawn || player == null || target == null) return;
        if (playerStats == null) playerStats = player.GetComponent<Statistics>();

        bool visible = GetDistanceFromPlayer() <= visibleDistance && !IsPlayerAhead();
        if (displayMode == DisplayMode.OnlyRankAhead)
            visible &= target_stats != null && playerStats != null && target_stats.rank == playerStats.rank - 1;
        if (visible) Display();
        var rm = RaceManager.instance;
        bool show = visible && rm && rm!._raceState == RaceState.Racing;
        // Never over the race screen's plates, where the letters would mix with the read-outs.
        if (show && RaceUI.instance is { } ui && ui && ui.CoversHud(transform.position)) show = false;

        var t = transform;
        for (int k = 0; k < t.childCount; k++)
        {
            var child = t.GetChild(k).gameObject;
            if (child.activeSelf != show) child.SetActive(show);
        }
    }

    /// <summary>The shown text of a line.</summary>
    public static string GetText(GameObject? line) => line != null && lineTexts.TryGetValue(line, out var s) ? s : "";

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, string> lineTexts = new();

    static void SetText(GameObject? line, string text)
    {
        if (line == null) return;
        lineTexts.AddOrUpdate(line, text);
        var mesh = line.GetComponent<TextMesh>();
        if (mesh != null) mesh.text = text;
    }
}
