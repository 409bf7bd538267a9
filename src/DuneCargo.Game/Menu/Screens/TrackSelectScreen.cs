/*
 * Lets the player browse the levels, adjust the race and start it or buy the level. Build lays out
 * one tile per menu track and a single card; the menu owns the shown track and its settings, and
 * this screen only asks it to change them. Moving the focus to a tile makes Update call ShowTrack,
 * pressing a tile goes through Pick, and Refresh copies the menu's state into the card. Tiles,
 * menuTracks and RaceScenes.Levels are matched by index, so their order must agree.
 */
using System.Globalization;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Menu.Screens;

/// <summary>
/// Track selection: the levels as a scrolling grid of tiles (the layout's outline, a padlock while locked) and the
/// shown level's card at the left (one step left of the first tile): picture, name, race settings with their adjusters, reward, best time, Play or Buy.
/// The card follows the focused tile; Enter on an open one races it.
/// </summary>
public sealed class TrackSelectScreen : MenuScreen
{
    /// <summary>
    /// In the order of menu.menuTracks; a tile's place here is the index given to ShowTrack.
    /// </summary>
    readonly List<GridTile> tiles = new();
    Image picture = null!;
    Text trackName = null!, info = null!, raceType = null!, laps = null!, opponents = null!, difficulty = null!, best = null!;
    PriceTag reward = null!;
    Text rewardCaption = null!;
    Button play = null!, buy = null!;
    GameObject padlock = null!;
    /// <summary>
    /// The tile Update last acted on, -1 before any. It lets Update react to a change of tile
    /// rather than to the focus resting on one.
    /// </summary>
    int followed = -1;

    public static TrackSelectScreen Build(Component canvas, MenuManager menu)
    {
        var s = MenuScreens.Screen<TrackSelectScreen>(canvas, "TrackSelectPanel", menu, backdrop: true);
        MenuScreens.BackButton(s, menu);

        // The grid of levels in a clipped scroll view.
        var viewRt = UIFactory.CreateRect(s.transform, "Levels", UiKit.TR, new Vector2(-UiStyle.Margin, -88), new Vector2(770, 600), pivot: UiKit.TR);
        var view = viewRt.gameObject.AddComponent<ScrollView>();
        var content = UIFactory.CreateRect(viewRt.transform, "Content");
        content.anchorMin = UiKit.TL; content.anchorMax = UiKit.TR; content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(142, 128);
        grid.cellSpacing = new Vector2(12, 12);
        // Five columns fill the view's width exactly: 5 x 142 for the tiles, 4 x 12 between them
        // and 2 x 6 of padding make 770. Change one of these numbers and the others must follow.
        grid.columns = 5;
        grid.padding = new Padding(6);
        grid.fitContent = true;
        view.content = content;
        var levels = RaceScenes.Levels;
        for (int i = 0; i < menu.menuTracks.Length; i++)
        {
            // The callback needs its own copy: a for loop has one i for all its rounds, so with 12
            // tracks each tile would otherwise call Pick(12).
            int k = i;
            // There may be more menu tracks than levels; the extra tiles get no picture.
            var sprite = i < levels.Count ? TrackPicture.Of(levels[i].track) : null;
            var tile = UiKit.GridTile(content, "Level" + (i + 1), (i + 1) + ". " + menu.menuTracks[i].name, !menu.menuTracks[i].unlocked, () => s.Pick(k), sprite);
            s.tiles.Add(tile);
        }
        grid.Arrange();
        var unlock = content.gameObject.AddComponent<LevelUnlockScript>();
        unlock.lockImages = s.tiles.Select(t => t.gameObject).ToArray();

        // The shown level's card.
        var card = UiKit.Panel(s, "Card", new Vector2(460, 600), new Vector2(UiStyle.Margin, -88), UiKit.TL);
        s.picture = UIFactory.CreateImage(card.transform, "Picture", Color.white, UiKit.TC, new Vector2(0, -12), new Vector2(214, 160));
        s.picture.rectTransform.pivot = UiKit.TC;
        s.picture.preserveAspect = true;
        s.picture.raycastTarget = false;
        var lockImg = UIFactory.CreateImage(s.picture.transform, "Padlock", Color.white, UiKit.C, Vector2.Zero, new Vector2(64, 64), UiArt.Padlock);
        lockImg.raycastTarget = false;
        s.padlock = lockImg.gameObject;
        s.trackName = Line(card, "Name", -178, UiStyle.ReadOut, bold: true);
        s.info = Line(card, "Info", -210, UiStyle.Small, colour: UiStyle.Dim);

        // The height is four adjuster rows of 44 and three gaps of 6: 176 + 18 = 194.
        var rows = UiKit.Column(card, "Settings", UiKit.TC, new Vector2(0, -248), new Vector2(440, 194), spacing: 6);
        s.raceType = Adjuster(rows, "RaceType", "Race", v => menu.AdjustRaceType(v));
        s.laps = Adjuster(rows, "Laps", "Laps", v => menu.AdjustLaps(v));
        s.opponents = Adjuster(rows, "Opponents", "Opponents", v => menu.AdjustAiCount(v));
        s.difficulty = Adjuster(rows, "Difficulty", "Difficulty", v => menu.AdjustAiDifficulty(v));
        rows.Arrange();

        s.rewardCaption = MenuScreens.Place(UiKit.Label(card, "RewardCaption", "Reward", UiStyle.Small, TextAnchor.MiddleLeft, UiKit.BL, new Vector2(20, 104), new Vector2(120, 30)), UiKit.BL, new Vector2(20, 104));
        s.reward = UiKit.PriceTag(card, "Reward", 0, UiKit.BL, new Vector2(120, 102), new Vector2(140, 32));
        MenuScreens.Place(s.reward, UiKit.BL, new Vector2(120, 102));
        s.best = MenuScreens.Place(UiKit.Label(card, "Best", "", UiStyle.Small, TextAnchor.MiddleRight, UiKit.BR, new Vector2(-20, 104), new Vector2(200, 30), colour: UiStyle.Dim), UiKit.BR, new Vector2(-20, 104));
        var buttons = UiKit.Row(card, "Buttons", UiKit.BC, new Vector2(0, 16), new Vector2(440, 64));
        // Play and Buy sit in the same row; Refresh shows or hides each by the menu's raceButton
        // and buyTrackButton.
        s.play = UiKit.PrimaryButton(buttons, "Play", "RACE", menu.PlayShown, KeyCode.JoystickButton7, "Enter", new Vector2(300, 64));
        s.buy = UiKit.PrimaryButton(buttons, "Buy", "BUY LEVEL", menu.Buy, size: new Vector2(300, 64));
        buttons.Arrange();
        UiKit.KeysHint(s, "Arrows / d-pad pick a level   Enter / (A) race it   - + change the race   Esc / (B) back");
        return s;
    }

    static Text Line(Component card, string name, float y, int size, bool bold = false, Color? colour = null) =>
        MenuScreens.Place(UiKit.Label(card, name, "", size, TextAnchor.MiddleCenter, UiKit.TC, new Vector2(0, y), new Vector2(440, 32), bold: bold, colour: colour), UiKit.TC, new Vector2(0, y));

    /// <summary>A caption, the value, and − / + buttons that step the shown level's setting.</summary>
    static Text Adjuster(Component column, string name, string caption, Action<int> step)
    {
        var value = UiKit.LabelRow(column, name, caption, "");
        // Counts on LabelRow placing the value in a slot and the slot in the row, hence two
        // parents up.
        var row = value.transform.parent!.parent!;
        row.GetComponent<RectTransform>()!.sizeDelta = new Vector2(440, 44);
        var slot = value.transform.parent!.GetComponent<RectTransform>()!;
        // Ends the value 112 short of the right edge, to leave room for the two 44-wide buttons.
        slot.offsetMax = new Vector2(-112, 0);
        var minus = UiKit.SecondaryButton(row, name + "Minus", "-", () => step(-1), size: new Vector2(44, 36));
        MenuScreens.Place(minus, new Vector2(1f, 0.5f), new Vector2(-60, 0));
        var plus = UiKit.SecondaryButton(row, name + "Plus", "+", () => step(+1), size: new Vector2(44, 36));
        MenuScreens.Place(plus, new Vector2(1f, 0.5f), new Vector2(-10, 0));
        return value;
    }

    /// <summary>
    /// Races the level only if it is already the shown one and unlocked; otherwise it just shows
    /// it, so a locked tile never starts a race. Play counts from 1 where the index counts from 0:
    /// the third tile has index 2 and calls Play(3).
    /// </summary>
    void Pick(int index)
    {
        if (menu.ShownTrack == index && menu.menuTracks[index].unlocked) menu.Play(index + 1);
        else menu.ShowTrack(index);
    }

    protected override void OnEnter()
    {
        base.OnEnter();
        int shown = menu.ShownTrack;
        // Returns the player to the tile of the shown track. An index past the last tile leaves
        // the focus as the base class set it.
        if (shown < tiles.Count) { firstFocus = tiles[shown].button; Focus(tiles[shown].button); }
        // Marks that tile as already followed, so the next Update does not treat the entry as a
        // move.
        followed = shown;
    }

    protected override void Update()
    {
        // The card follows the focused tile (keyboard, controller, or a click).
        var f = focused;
        if (f == null) return;
        // When the focus is on the card, say on a plus button, no tile matches and the shown level
        // stays, which is what lets its settings be changed.
        for (int i = 0; i < tiles.Count; i++)
            if (tiles[i].button == f && i != followed)
            {
                followed = i;
                if (menu.ShownTrack != i) menu.ShowTrack(i);
                // The shown track may already be this one, for example after Pick; asking the menu
                // again is then skipped.
                break;
            }
    }

    public override void Refresh()
    {
        var r = menu.CurrentTrack;
        // Without a current track the card keeps its last contents.
        if (r == null) return;
        int t = menu.ShownTrack;
        for (int i = 0; i < tiles.Count && i < menu.menuTracks.Length; i++) tiles[i].locked = !menu.menuTracks[i].unlocked;
        var levels = RaceScenes.Levels;
        // An empty name stands for a menu track with no level behind it; the picture and the
        // distance are then left out.
        string track = t < levels.Count ? levels[t].track : "";
        picture.sprite = track.Length > 0 ? TrackPicture.Of(track) : null;
        picture.color = r.unlocked ? Color.white : UiStyle.Locked;
        padlock.SetActive(menu.locked);
        trackName.text = menu.trackName;
        // Metres to kilometres: 3420 shows as "3.4 km a lap". A length of 0, from an unreadable
        // layout, shows no distance instead of "0.0".
        float km = track.Length > 0 ? TrackPicture.LengthOf(track) / 1000f : 0f;
        info.text = menu.trackLength + "   " + (km > 0 ? km.ToString("0.0", CultureInfo.InvariantCulture) + " km a lap" : "");
        raceType.text = menu.raceType;
        laps.text = menu.lapCount;
        opponents.text = menu.aiCount;
        difficulty.text = menu.difficultyText;
        reward.value = r.price;
        best.text = "Best lap " + menu.bestTime;
        MenuScreens.SetShown(play, menu.raceButton);
        MenuScreens.SetShown(buy, menu.buyTrackButton);
        // The caption is rebuilt each time because the price belongs to the shown track; N0 groups
        // the digits, so 12000 reads "12,000".
        buy.GetComponentInChildren<Text>(true)!.text = "BUY LEVEL  " + r.price.ToString("N0", CultureInfo.InvariantCulture);
    }
}
