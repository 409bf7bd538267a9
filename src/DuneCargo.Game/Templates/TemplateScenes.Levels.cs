/*
 * Builds the template level list: pages of level tiles with locks, a page bar, a Back button and a
 * loading cover. BuildLevelList reads the saved progress to set the locks and to pick the first
 * page and focus, then hands pages, locks and labels to LevelSelectionSample, which turns the
 * pages and starts levels. Those fields must be filled before TemplateUi.Show, as the controller
 * uses them when it wakes. A TileFocusLabel on each tile reports focus and pointer back to the
 * same controller, which writes the level's name.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Ui;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Templates;

public static partial class TemplateScenes
{
    const int TilesPerRow = 5, RowsPerPage = 3, TilesPerPage = TilesPerRow * RowsPerPage;
    static readonly Vector2 TileSize = new(150, 110);

    static void BuildLevelList()
    {
        TemplateStage.Backdrop(new Vector3(0f, 3f, -10f), new Vector3(0f, 2.5f, 20f));
        var screen = TemplateUi.Screen("LevelSelectionSample", out _);
        var list = screen.gameObject.AddComponent<LevelSelectionSample>();
        UiKit.Title(screen, "SELECT LEVEL");
        var coins = TemplateUi.CoinCounter(screen, TemplateUi.TopRight, new Vector2(-24, -24), out _);
        coins.text = GameEnums.TotalCoins.ToString();

        // Rounds up so that a part-filled last page still counts: 30 tiles give (30 + 14) / 15 = 2
        // pages, 31 would give 3.
        int pages = (TemplateLevels.TileCount + TilesPerPage - 1) / TilesPerPage;
        var pageObjs = new GameObject?[pages];
        var locks = new GameObject?[TemplateLevels.TileCount];
        int open = GameEnums.LevelsUnlocked;
        // The newest level that can be played, kept within the range that completing levels can
        // open: 4 open levels give 4, 20 would give 16, and 0 would give 1.
        int newest = Math.Clamp(open, 1, Math.Min(TemplateLevels.HighestOpened, TemplateLevels.TileCount));
        Selectable? first = null;
        var pageFirst = new Selectable?[pages];
        for (int p = 0; p < pages; p++)
        {
            // Room for the tiles with 16 between neighbours and none after the last: 5 * 166 - 16
            // = 814 wide, 3 * 126 - 16 = 362 high.
            var size = new Vector2(TilesPerRow * (TileSize.X + 16) - 16, RowsPerPage * (TileSize.Y + 16) - 16);
            var grid = UiKit.Grid(screen, "Page" + (p + 1), TemplateUi.Centre, new Vector2(0, 20), size, TileSize, TilesPerRow);
            pageObjs[p] = grid.gameObject;
            var tiles = new List<GameObject?>();
            for (int k = 0; k < TilesPerPage; k++)
            {
                // Levels count from 1 across the pages: p = 1, k = 0 gives 1 * 15 + 0 + 1 = 16.
                // Declared inside the loop, so each tile's click handler captures its own number.
                int level = p * TilesPerPage + k + 1;
                if (level > TemplateLevels.TileCount) break;
                var tile = UiKit.GridTile(grid, "Level" + level, "Level " + level, level > open, () => list.LevelBtnClicked(level));
                tile.GetComponent<RectTransform>()!.sizeDelta = TileSize;
                // The level's number, big, in the picture area.
                UiKit.Label(tile.picture!, "Number", level.ToString(), UiStyle.Big, TextAnchor.MiddleCenter, TemplateUi.Centre, new Vector2(-28, 0),
                    new Vector2(80, 60), bold: true).raycastTarget = false;
                var lockRt = tile.lockMark!.GetComponent<RectTransform>()!;
                lockRt.anchoredPosition = new Vector2(36, 0);
                lockRt.sizeDelta = new Vector2(44, 44);
                var label = tile.gameObject.AddComponent<TileFocusLabel>();
                label.list = list;
                label.level = level;
                // Level n has its lock at n - 1, the order in which LockCheck walks the array.
                locks[level - 1] = tile.lockMark;
                // The picture pops in, not the tile: the keys move between tiles by where they stand.
                tiles.Add(tile.picture!.gameObject);
                if (level == newest) first = tile.button;
                // Kept so that Turn can put the focus on a tile of the page that has just become
                // visible.
                if (k == 0) pageFirst[p] = tile.button;
            }
            // Placed now, so the pop-in below finds each picture at its rest.
            grid.Arrange();
            var fly = grid.gameObject.AddComponent<Trackstweener>();
            fly.scalefrom_obj = tiles.ToArray();
        }
        list.levelsObj = pageObjs;
        list.LockImages = locks;
        list.TotalLevelNo = TemplateLevels.TileCount;
        // Opens on the page that holds the newest level: level 15 gives 14 / 15 = 0, level 16
        // gives 15 / 15 = 1. It is set before the screen is shown because the controller's Start
        // activates the page at this index.
        list.index = (newest - 1) / TilesPerPage;

        var bar = TemplateUi.Plate(screen, "PageBar", TemplateUi.Bottom, new Vector2(0, 76), new Vector2(520, 64));
        // Turning the page puts the keys on its first tile; Page Up / Down and the shoulder buttons turn it from anywhere.
        void Turn(Action turn)
        {
            turn();
            // On the first or last page the turn itself may do nothing, yet the focus still jumps
            // to the first tile of the current page.
            if (pageFirst[list.index] is { } f) screen.Focus(f);
        }
        UiKit.Keys(TemplateUi.Button(bar, "PrevPage", "<", TemplateUi.Left, new Vector2(8, 0), new Vector2(64, 52), () => Turn(list.PreviousPage)),
            KeyCode.PageUp, KeyCode.JoystickButton4);
        list.pageTxt = TemplateUi.Label(bar, "PageText", "1 / 2", UiStyle.ReadOut, TemplateUi.Centre, Vector2.Zero, new Vector2(140, 44));
        UiKit.Keys(TemplateUi.Button(bar, "NextPage", ">", TemplateUi.Right, new Vector2(-8, 0), new Vector2(64, 52), () => Turn(list.NextPage)),
            KeyCode.PageDown, KeyCode.JoystickButton5);
        list.levelNumTxt = TemplateUi.Label(screen, "LevelNumber", "", UiStyle.ReadOut, TemplateUi.Bottom, new Vector2(0, 148), new Vector2(500, 40), UiStyle.Accent);
        list.backBtn = TemplateUi.Button(screen, "BackBtn", "Back", TemplateUi.TopLeft, new Vector2(24, -24), new Vector2(160, 56), list.BackBtnClicked).gameObject;
        UiKit.KeysHint(screen, "Arrows / d-pad choose   Enter / (A) plays   PgUp PgDn / LB RB turn the page   Esc / (B) back");
        var loading = TemplateUi.Plate(screen, "Loading", TemplateUi.Centre, Vector2.Zero, new Vector2(1280, 720), UiStyle.BackdropColour);
        TemplateUi.Label(loading, "LoadingText", "Loading...", UiStyle.Big, TemplateUi.Centre, Vector2.Zero, new Vector2(600, 60));
        // Hidden until LevelBtnClicked turns it on, just before it loads the garage scene.
        loading.gameObject.SetActive(false);
        list.loadingPage = loading.gameObject;

        OnBack(screen, list.BackBtnClicked);
        // A tile has been found for first by now: newest lies between 1 and 16, and the loops made
        // a tile for each level up to 30.
        TemplateUi.Show(screen, first);
    }
}

/// <summary>On a level tile: the list's label names the tile while it has the keys' focus or the pointer.</summary>
public sealed class TileFocusLabel : Behaviour, IPointerEnterHandler
{
    public LevelSelectionSample? list;
    public int level;

    Selectable? button;
    /// <summary>
    /// Focus as it was in the previous Update. Comparing with it runs Show once when the focus
    /// arrives, not on every frame it stays.
    /// </summary>
    bool had;

    /// <summary>
    /// Without a Selectable on the tile, Update counts it as not focused and only the pointer leads
    /// to Show.
    /// </summary>
    protected override void Start() => button = GetComponent<Selectable>();

    public void OnPointerEnter(PointerEventData eventData) => Show();

    protected override void Update()
    {
        bool has = button != null && button.hasFocus;
        if (has && !had) Show();
        had = has;
    }

    public void Show() => list?.ShowLevelNumber(level);
}
