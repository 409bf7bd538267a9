using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Menu;

/// <summary>
/// Builds "0_Garage_menu":
/// <code>
/// Showroom                       lit floor, back wall, turntable
///   Turntable/&lt;resourceName&gt;       the race's truck models in the player's look (only the shown one active)
/// Main Camera, Sun
/// MenuManager [MenuManager, SoundBtn]   the garage list and the level list, copied for this visit
/// SoundManager                   the "Button" click
/// </code>
/// The screens (<see cref="BuildScreens"/>) hang under the menu's panels and read the controller.
/// </summary>
public static class MenuScene
{
    /// <summary>Adds the menu's screens to the built scene; set by the screen code (null headless-only builds draw nothing).</summary>
    public static Action<MenuManager>? BuildScreens;

    public static void Register() => SceneManager.Register(MenuManager.SceneName, () => Build());

    /// <summary>Where the shown truck stands (its turntable).</summary>
    public static readonly Vector3 TurntablePosition = new(0f, 0f, 0f);

    public static MenuManager Build()
    {
        BuildRoom();
        var turntable = new GameObject("Turntable");
        turntable.transform.position = TurntablePosition;
        var disc = new GameObject("Disc", turntable.transform);
        disc.transform.localPosition = new Vector3(0f, 0.04f, 0f);
        disc.transform.localRotation = Mathf.Euler(0f, 0f, 90f);
        MeshRenderer.Attach(disc, ShapeMeshBuilder.Cylinder(4.2f, 0.08f, 48, Color.FromBytes(70, 66, 62)), new Material("turntable", Color.white));

        var sound = SoundManager.CreateDefault();
        sound.musicStart = MusicStart.Immediate;

        var go = new GameObject("MenuManager", null, active: false);
        var menu = go.AddComponent<MenuManager>();
        go.AddComponent<SoundBtn>();
        menu.playSound = name => { if (SoundManager.instance) SoundManager.instance!.PlaySound(name, true); };
        menu.menuVehicles = LevelStart.Garage().Select(MenuVehicle.From).ToArray();
        // The adjusters change the shown record for this visit only: the menu works on copies.
        menu.menuTracks = RaceScenes.Levels.Select(l => Copy(l.record)).ToArray();
        menu.FillStatisticValues();
        menu._autoRotate = menu.autoRotateVehicles;
        menu.modelFactory = (v, look) => Model(turntable.transform, v, look);
        foreach (var v in menu.menuVehicles) v.vehicle = Model(turntable.transform, v, Customisation.Load(v.resourceName));

        BuildScreens?.Invoke(menu);
        UiEffects.MenuEffects.Attach(menu);
        go.SetActive(true);
        menu.ShowVehicle(MenuManager.vehicleIndex);
        return menu;
    }

    static MenuTrack Copy(MenuTrack r) => new()
    {
        name = r.name, trackLength = r.trackLength, sceneName = r.sceneName, image = r.image, raceType = r.raceType,
        aiDifficulty = r.aiDifficulty, laps = r.laps, aiCount = r.aiCount, price = r.price, unlocked = r.unlocked,
    };

    /// <summary>The race's truck, dressed in the player's colour and rims, parked on the turntable (no physics, no driver).</summary>
    static GameObject? Model(Transform turntable, MenuVehicle v, TruckLook look)
    {
        if (v.definition == null) return null;
        var def = Customisation.Dressed(v.definition, look);
        var car = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
        car.name = v.resourceName;
        var body = car.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        var controller = car.GetComponent<Car_Controller>();
        if (controller != null) controller.enabled = false;
        car.transform.SetParent(turntable, false);
        car.transform.localPosition = new Vector3(0f, 0.08f, 0f);
        SceneArt.DecorateVehicle(car, def);
        car.SetActive(false);
        return car;
    }

    static void BuildRoom()
    {
        RenderSettings.ResetToDefaults();
        RenderSettings.skyTopColor = Color.FromBytes(24, 22, 26);
        RenderSettings.skyHorizonColor = Color.FromBytes(58, 48, 40);
        RenderSettings.skyBottomColor = Color.FromBytes(30, 26, 22);
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.42f, 0.4f, 0.42f);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Mathf.Euler(48f, -35f, 0f);
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.intensity = 1.1f;

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The truck stands left of the middle; the panels take the right of the screen.
        cam.transform.position = new Vector3(-0.9f, 2.7f, -9.4f);
        cam.transform.rotation = Mathf.Euler(9.4f, 15f, 0f);
        cam.fieldOfView = 40f;
        cam.farClipPlane = 200f;

        var room = new GameObject("Showroom");
        var floorMat = new Material("showroom floor", Color.white);
        var floor = new GameObject("Floor", room.transform);
        MeshRenderer.Attach(floor, ShapeMeshBuilder.PlaneGrid(60f, 60f, 12, 12, Color.FromBytes(150, 138, 122)), floorMat);
        var wall = new GameObject("BackWall", room.transform);
        wall.transform.position = new Vector3(0f, 6f, 14f);
        MeshRenderer.Attach(wall, ShapeMeshBuilder.Box(new Vector3(60f, 12f, 0.5f), Color.FromBytes(92, 62, 44)), floorMat);
        // Two light strips over the turntable: the showroom look.
        for (int i = -1; i <= 1; i += 2)
        {
            var strip = new GameObject("LightStrip", room.transform);
            strip.transform.position = new Vector3(3.5f * i, 7.5f, 2f);
            MeshRenderer.Attach(strip, ShapeMeshBuilder.Box(new Vector3(0.4f, 0.1f, 10f), Color.FromBytes(255, 244, 214)), new Material("lamp", Color.white) { unlit = true });
        }
    }
}
