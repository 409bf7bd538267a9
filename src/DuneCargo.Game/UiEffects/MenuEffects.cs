using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Menu;
using DuneCargo.Game.Templates;
using EMesh = DuneCargo.Engine.ShapeMeshBuilder;

namespace DuneCargo.Game.UiEffects;

/// <summary>
/// Puts the motion effects on "0_Garage_menu" once its screens, showroom and reward buttons are all made: the main
/// panel and the garage's card fly in, the track cards' pictures pop in each time the track list opens, the Play button and the daily-bonus badge
/// pulse, a coin and the event chest turn in the showroom, the shown truck's wheels spin, and a chequered banner
/// scrolls along the back wall.
/// </summary>
public class MenuEffects : Behaviour
{
    MenuManager? menu;

    /// <summary>Adds the effects to the menu built by <see cref="MenuScene"/> (the reward buttons come later; Start finds them).</summary>
    public static MenuEffects Attach(MenuManager menu)
    {
        var fx = menu.gameObject.GetComponent<MenuEffects>() ?? menu.gameObject.AddComponent<MenuEffects>();
        fx.menu = menu;
        // Trucks made later (a new paint job) spin their wheels too.
        if (menu.modelFactory is { } make) menu.modelFactory = (v, look) => SpinWheels(make(v, look));
        foreach (var v in menu.menuVehicles) SpinWheels(v.vehicle);
        return fx;
    }

    protected override void Start()
    {
        if (menu == null) return;
        MainPanel(menu.mainPanel);
        GaragePanel(menu.vehicleSelectPanel);
        TrackCards(menu.trackSelectPanel);
        if (FindAny("Badge") is { } badge && badge.GetComponent<ScaleObj>() == null)
        {
            var pulse = badge.AddComponent<ScaleObj>();
            pulse._xx = pulse._yy = 0.75f;
            pulse._time = 0.6f;
        }
        Showpieces();
    }

    /// <summary>By name, shown or not (the reward buttons are hidden outside the main state).</summary>
    static GameObject? FindAny(string name)
    {
        foreach (var go in EngineLoop.AllObjects)
            if (go.name == name && !EngineObject.IsNull(go)) return go;
        return null;
    }

    static GameObject? Child(GameObject? parent, string path) => parent != null ? parent.transform.Find(path)?.gameObject : null;

    void MainPanel(GameObject? main)
    {
        if (main == null || main.GetComponent<MenuTweener>() != null) return;
        var fly = main.AddComponent<MenuTweener>();
        fly.movefrom_obj = new[] { Child(main, "GameName") };
        fly.fromLeft_obj = new[] { Child(main, "Tagline"), FindAny("RewardButtons") };
        fly.fromRight_obj = new[] { Child(main, "Buttons"), FindAny("BalancePlate") };
        if (Child(main, "Buttons/Play") is { } play) play.AddComponent<ScaleObj>();
    }

    // The garage's card comes in from the right the first time the garage opens.
    static void GaragePanel(GameObject? garage)
    {
        if (garage == null || garage.GetComponent<MenuTweener>() != null) return;
        garage.AddComponent<MenuTweener>().fromRight_obj = new[] { Child(garage, "Card") };
    }

    static void TrackCards(GameObject? list)
    {
        if (list == null || list.GetComponent<Trackstweener>() != null) return;
        var fly = list.AddComponent<Trackstweener>();
        fly.fromLeft_obj = new[] { Child(list, "Card") };
        // Each tile's picture pops in inside its frame: the tiles themselves keep their size, so the keys' focus
        // moves between them by their real places while the pictures are still growing.
        var content = Child(list, "Levels/Content");
        fly.scalefrom_obj = content == null ? Array.Empty<GameObject?>()
            : Enumerable.Range(0, content.transform.childCount).Select(i => Child(content.transform.GetChild(i).gameObject, "Picture")).ToArray();
    }

    static GameObject? SpinWheels(GameObject? truck)
    {
        if (truck == null) return truck;
        foreach (var w in VehicleBuilder.WheelNames)
            if (truck.transform.Find(w + "_Wheel")?.gameObject is { } wheel && wheel.GetComponent<RotateWheels>() == null)
                wheel.AddComponent<RotateWheels>();
        return truck;
    }

    /// <summary>A coin over the event chest behind the turntable (between the truck and the buttons), and a banner
    /// along the foot of the back wall.</summary>
    static void Showpieces()
    {
        TemplateStage.Coin(new Vector3(4f, 2.1f, 5.5f), 0.55f);
        TemplateStage.Chest(new Vector3(4f, 0f, 5.5f), 1.1f);
        var banner = new GameObject("Banner");
        banner.transform.position = new Vector3(0f, 0.7f, 13.7f);
        var mat = new Material("banner", new Color(1f, 0.72f, 0.3f, 1f)) { mainTexture = ArtTextures.FinishBanner, mainTextureScale = new Vector2(8f, 1f), unlit = true };
        MeshRenderer.Attach(banner, EMesh.Box(new Vector3(40f, 1.2f, 0.05f)), mat);
        var scroll = banner.AddComponent<MaterialOffset>();
        scroll._XOffset = true;
        scroll.scrollSpeed = 0.08f;
    }
}
