using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Templates;

public static partial class TemplateScenes
{
    const int TilesPerRow = 5, RowsPerPage = 3, TilesPerPage = TilesPerRow * RowsPerPage;

    static void BuildLevelList()
    {
        TemplateStage.Backdrop(new Vector3(0f, 3f, -10f), new Vector3(0f, 2.5f, 20f));
        var root = ScreenRoot("LevelSelectionSample", out _);
        var t = root.transform;
        TemplateUi.Label(t, "Title", "SELECT LEVEL", HudStyle.Big, TemplateUi.Top, new Vector2(0, -56), new Vector2(700, 64), HudStyle.Accent);
        var coins = TemplateUi.CoinCounter(t, TemplateUi.TopRight, new Vector2(-140, -50), out _);
        coins.text = GameEnums.TotalCoins.ToString();

        var list = root.AddComponent<LevelSelectionSample>();
        int pages = (TemplateLevels.TileCount + TilesPerPage - 1) / TilesPerPage;
        var pageObjs = new GameObject?[pages];
        var locks = new GameObject?[TemplateLevels.TileCount];
        Button? first = null;
        int open = GameEnums.LevelsUnlocked;
        for (int p = 0; p < pages; p++)
        {
            var page = TemplateUi.Group(t, "Page" + (p + 1), TemplateUi.Centre, new Vector2(0, 10), new Vector2(TilesPerRow * 170, RowsPerPage * 130));
            pageObjs[p] = page.gameObject;
            var tiles = new List<GameObject?>();
            for (int k = 0; k < TilesPerPage; k++)
            {
                int level = p * TilesPerPage + k + 1;
                if (level > TemplateLevels.TileCount) break;
                int col = k % TilesPerRow, row = k / TilesPerRow;
                var at = new Vector2((col - (TilesPerRow - 1) / 2f) * 170, ((RowsPerPage - 1) / 2f - row) * 130);
                var tile = TemplateUi.Button(page, "Level" + level, level.ToString(), TemplateUi.Centre, at, new Vector2(150, 110),
                    () => list.LevelBtnClicked(level), main: level <= open, fontSize: HudStyle.Big);
                var select = tile.gameObject.AddComponent<TileFocusLabel>();
                select.list = list;
                select.level = level;
                var lockImg = UIFactory.CreateImage(tile.transform, "Lock", new Color(1f, 1f, 1f, 0.95f), new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(34, 34), TemplateUi.Padlock);
                locks[level - 1] = lockImg.gameObject;
                tiles.Add(tile.gameObject);
                if (level == Math.Clamp(open, 1, TemplateLevels.TileCount)) first = tile;
            }
            // The tiles pop in every time their page is turned to.
            var fly = page.gameObject.AddComponent<Trackstweener>();
            fly.scalefrom_obj = tiles.ToArray();
        }
        list.levelsObj = pageObjs;
        list.LockImages = locks;
        list.TotalLevelNo = TemplateLevels.TileCount;

        var bar = TemplateUi.Plate(t, "PageBar", TemplateUi.Bottom, new Vector2(0, 120), new Vector2(520, 64));
        TemplateUi.Button(bar, "PrevPage", "<", TemplateUi.Left, new Vector2(40, 0), new Vector2(64, 52), list.PreviousPage);
        list.pageTxt = TemplateUi.Label(bar, "PageText", "1 / 2", HudStyle.ReadOut, TemplateUi.Centre, new Vector2(0, 0), new Vector2(140, 44));
        TemplateUi.Button(bar, "NextPage", ">", TemplateUi.Right, new Vector2(-40, 0), new Vector2(64, 52), list.NextPage);
        list.levelNumTxt = TemplateUi.Label(t, "LevelNumber", "", HudStyle.ReadOut, TemplateUi.Bottom, new Vector2(0, 60), new Vector2(500, 40), HudStyle.Accent);
        list.backBtn = TemplateUi.Button(t, "BackBtn", "Back", TemplateUi.TopLeft, new Vector2(110, -50), new Vector2(160, 56), list.BackBtnClicked).gameObject;
        // The page of the newest open level is the one shown first.
        list.index = Math.Clamp((Math.Clamp(open, 1, TemplateLevels.TileCount) - 1) / TilesPerPage, 0, pages - 1);
        var loading = TemplateUi.Plate(t, "Loading", TemplateUi.Centre, Vector2.Zero, new Vector2(1280, 720), HudStyle.BackdropColour);
        TemplateUi.Label(loading, "LoadingText", "Loading...", HudStyle.Big, TemplateUi.Centre, Vector2.Zero, new Vector2(600, 60));
        loading.gameObject.SetActive(false);
        list.loadingPage = loading.gameObject;

        ShowScreen(root, first);
    }
}

/// <summary>On a level tile: the list's label names the tile while it has the focus or the pointer.</summary>
public sealed class TileFocusLabel : Behaviour, IPointerEnterHandler
{
    public LevelSelectionSample? list;
    public int level;

    public void OnPointerEnter(PointerEventData eventData) => Show();

    public void Show() => list?.ShowLevelNumber(level);
}
