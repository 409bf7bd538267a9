using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Content;

namespace DuneCargo.Game.Content;

/// <summary>
/// Registers one race scene per level and builds it:
/// <code>
/// Environment                          sky, sun, fog (art)
/// Tracks/Layout_&lt;id&gt; (inactive)        one per layout, one TrackManager per level raced on it;
///   Track_&lt;id&gt;                        logic objects always, meshes only for the layout being raced
/// Levelmanager [Levelmanager]          activates the level's layout, wires the race manager, then the container
/// Race (inactive until set up)         the level setup's MainContainer
///   RaceManager [RaceManager, RankManager, ReplayManager, DataLoader]
///   InputManager, SoundManager, Cameras, RaceUI
///   VehicleTemplates (inactive)        the garage's trucks, as player and as opponent
///   Markers (inactive)                 name-tag and pointer templates
/// </code>
/// Every scene holds every level's track; only the level being raced gets its meshes, so loading stays fast.
/// </summary>
public static class RaceScenes
{
    /// <summary>The registered levels, in level order.</summary>
    public static IReadOnlyList<RaceLevel> Levels => levels;

    /// <summary>The content folder the scenes read tracks and vehicles from.</summary>
    public static string? ContentFolder { get; private set; }

    static List<RaceLevel> levels = new();
    // A layout that cannot be read is kept as null: it is reported once, not at every look (the level start, the build).
    static readonly Dictionary<string, TrackData?> trackCache = new(StringComparer.Ordinal);
    // Mesh jobs started for a level about to be raced, by layout; the scene build takes them.
    static readonly Dictionary<string, TrackMeshJobs> prepared = new(StringComparer.Ordinal);
    static List<VehicleDefinition>? garage;

    /// <summary>Registers a scene for every level of the list (default: content/levels.json or the built-in list).</summary>
    public static void Register(string? contentFolder = null, List<RaceLevel>? list = null)
    {
        ContentFolder = contentFolder ?? RaceLevels.FindContentFolder();
        levels = list ?? RaceLevels.Load(ContentFolder);
        trackCache.Clear();
        prepared.Clear();
        garage = null;
        foreach (var level in levels)
        {
            int n = level.number;
            SceneManager.Register(level.record.sceneName, () => Build(n));
        }
        Log.Debug($"{levels.Count} race levels registered");
    }

    /// <summary>The level with this number, or null.</summary>
    public static RaceLevel? Level(int number) => number >= 1 && number <= levels.Count ? levels[number - 1] : null;

    /// <summary>The layout a level races on, read once per registration; null (logged, once) when it cannot be read.</summary>
    public static TrackData? Track(string track)
    {
        if (trackCache.TryGetValue(track, out var d)) return d;
        string? path = ContentFolder != null ? Path.Combine(ContentFolder, "tracks", track + ".json") : null;
        if (path == null || !File.Exists(path))
            Log.Error($"track '{track}' not found (looked for {path ?? "content/tracks"})");
        else
        {
            try { d = TrackData.Load(path); }
            catch (TrackFormatException e) { Log.Error(e.Message); }
        }
        trackCache[track] = d;
        return d;
    }

    /// <summary>
    /// Starts making the meshes of level <paramref name="n"/>'s layout on worker threads, for its scene to find
    /// made: called as soon as the level to race is known (the level start, a --race launch). Nothing happens for a
    /// level that does not exist or a layout that cannot be read (the build reports it), or when they are under way.
    /// </summary>
    public static void Prepare(int n)
    {
        if (Level(n) is not { } level || Track(level.track) is not { } data) return;
        if (prepared.TryGetValue(level.track, out var jobs) && jobs.data == data) return;
        prepared[level.track] = new TrackMeshJobs(data).StartArt();
    }

    /// <summary>
    /// The garage's trucks (content/vehicles of the registered content), read once per registration. Their looks
    /// start being made on a worker as they are read, so the race scene's build finds them made.
    /// </summary>
    public static IReadOnlyList<VehicleDefinition> Garage()
    {
        if (garage != null) return garage;
        string? dir = ContentFolder != null ? Path.Combine(ContentFolder, "vehicles") : null;
        garage = VehicleLoader.LoadGarage(dir != null && Directory.Exists(dir) ? dir : null);
        Art.TruckArt.Prepare(garage);
        return garage;
    }

    // ---------------------------------------------------------------- the scene

    static void Build(int n)
    {
        var level = Level(n)!;
        // The scene of level n races level n. The menu's in-memory level can differ (a lost race lowers it), and
        // a retry reloads this scene: the track built here must be the one the level setup activates.
        if (MenuManager.CurrentLevel != n)
        {
            Log.Debug($"racing level {n} (the menu's level was {MenuManager.CurrentLevel})");
            MenuManager.CurrentLevel = n;
            MenuManager.CurrentLevelReward = level.record.price;
        }

        var clock = new LoadClock();
        // The raced layout's meshes, unless the level start has them under way already: on worker threads while
        // the rest of the scene is made.
        Prepare(n);
        // Trucks take their sounds from the builder's provider: without it every source is silent.
        SoundBank.InstallVehicleClips();
        SceneArt.BuildEnvironment(null);
        clock.Lap("environment");
        BuildTyreEffects();
        clock.Lap("tyre effects");

        // Layouts: one object each, with a TrackManager per level that races on it.
        var tracksRoot = new GameObject("Tracks");
        var layouts = new Dictionary<string, (GameObject obj, BuiltTrack? built)>(StringComparer.Ordinal);
        BuiltTrack? raced = null;
        var managers = new TrackManager[levels.Count];
        foreach (var l in levels)
        {
            if (!layouts.TryGetValue(l.track, out var layout))
            {
                var obj = new GameObject("Layout_" + l.track, tracksRoot.transform, active: false);
                var data = Track(l.track);
                BuiltTrack? built = null;
                bool raceHere = l.track == level.track;
                // The raced layout's meshes: those started when the level was chosen, if they are of this description.
                TrackMeshJobs? jobs = null;
                if (raceHere && prepared.Remove(l.track, out var started) && started.data == data) jobs = started;
                try { built = data != null ? TrackBuilder.Build(data, obj.transform, meshes: raceHere, jobs) : null; }
                catch (TrackFormatException e) { Log.Error($"{data!.source}: {e.Message}"); }
                if (built != null) PrepareTrack(built);
                layout = (obj, built);
                layouts[l.track] = layout;
            }
            var tm = layout.obj.AddComponent<TrackManager>();
            if (layout.built is { } b)
            {
                tm.SpeedTrapObj = b.speedTrapGroup;
                tm.CheckPointObj = b.timeCheckpointGroup;
                tm.mPathContainer = b.routeParent;
                tm.SpawnPointObj = b.spawnParent;
                tm.MainChecpointkParent = b.checkpointParent;
                tm.CinematicCamParent = b.cinematicParent;
                tm.MiniMapCameraSize = b.miniMapSize;
                tm.MiniCamPos = b.miniCamPos;
            }
            managers[l.number - 1] = tm;
            if (l.number == n) raced = layout.built;
        }
        clock.Lap("tracks");
        if (raced == null) Log.Error($"level {n}: its track '{level.track}' could not be built; the race cannot start");

        // The race objects wake only after the level setup has wired the track in.
        var container = new GameObject("Race", null, active: false);
        if (raced != null) container.AddComponent<Race.Ghosts.GhostKeeper>().Configure(level.record.sceneName, raced.data);

        var managerObj = new GameObject("RaceManager", container.transform);
        var rm = managerObj.AddComponent<RaceManager>();
        rm.loadRacePreferences = true;
        managerObj.AddComponent<RankManager>();
        managerObj.AddComponent<ReplayManager>();
        managerObj.AddComponent<Race.RacerLiveries>();
        var loader = managerObj.AddComponent<DataLoader>();
        if (raced != null)
        {
            rm.timeTrialStartPoint = raced.timeTrialStart;
            rm.initialCheckpointTime = raced.initialCheckpointTime;
        }
        // The level record's settings arrive through the store (DataLoader); these are the scene's own.
        rm.totalLaps = level.record.laps;
        rm.totalRacers = level.record.aiCount + 1;
        rm._raceType = level.record.raceType;
        rm.aiDifficulty = level.record.aiDifficulty;

        new GameObject("InputManager", container.transform).AddComponent<InputManager>();
        var sound = SoundManager.CreateDefault();
        sound.transform.SetParent(container.transform, false);
        sound.musicStart = MusicStart.BeforeCountdown;
        RaceCameraRig.Build(container.transform, raced);
        clock.Lap("race objects");
        var hud = RaceHudBuilder.Build(container.transform);
        clock.Lap("hud");
        // Without a grid panel nobody would start the countdown: the race manager then counts down itself.
        rm.showStartingGrid = hud.startingGridPanel != null;

        BuildVehicles(container, rm, loader);
        clock.Lap("vehicles");
        // The track's look comes last of the big pieces: its pictures are the slowest of the mesh jobs, and they get
        // the time the race objects, the screens and the trucks take. It adds pictures and markers, nothing that
        // collides or that the pieces above read.
        if (raced != null) SceneArt.DecorateTrack(raced);
        clock.Lap("track art");
        BuildMarkers(container, rm, RaceCameraRig.MinimapHalfSizeFor(raced));

        var lmObj = new GameObject("Levelmanager");
        var lm = lmObj.AddComponent<Levelmanager>();
        lm.MainContainer = container;
        lm.RaceMObj = rm;
        lm.AllMyTracks = managers;
        if (hud.HelpPopups != null) AssignHelpCards(lm, hud.HelpPopups);
        clock.Lap("markers and level setup");
        Log.Debug($"race scene {level.record.sceneName} built: {clock}");
    }

    /// <summary>Colour of the skid marks; the alpha of each section fades it further.</summary>
    static readonly Color SkidmarkColour = new(0.12f, 0.1f, 0.08f, 0.8f);

    /// <summary>
    /// The scene's surface table and skid-mark mesh. Road materials take marks and score drifts; the off-road
    /// ground takes marks too but stops drift scoring.
    /// </summary>
    static void BuildTyreEffects()
    {
        var sm = new GameObject("SurfaceManager").AddComponent<SurfaceManager>();
        foreach (var name in TrackSurfaces.RoadSurfaces)
            sm.physicMaterialSurface.Add(new PhysicMaterialSurface
            {
                surfaceName = name, surfaceType = SurfaceType.OnRoad, physicMaterial = TrackSurfaces.Get(name),
                skidSound = SoundBank.Skid, allowSkidmark = true, isPenaltySurface = false,
            });
        foreach (var name in TrackSurfaces.TerrainSurfaces)
            sm.physicMaterialSurface.Add(new PhysicMaterialSurface
            {
                surfaceName = name, surfaceType = SurfaceType.OffRoad, physicMaterial = TrackSurfaces.Terrain(name),
                skidSound = SoundBank.Skid, allowSkidmark = true, isPenaltySurface = true,
            });

        var go = new GameObject("Skidmarks");
        var marks = go.AddComponent<Skidmark>();
        var material = new Material("Skidmarks", SkidmarkColour) { transparent = true, doubleSided = true, renderQueue = 10 };
        marks.skidmarksMaterial = material;
        if (marks.marksMesh != null) MeshRenderer.Attach(go, marks.marksMesh, material);
    }

    /// <summary>Race components on the builder's trigger objects: checkpoints and speed traps, and the route's circuit.</summary>
    static void PrepareTrack(BuiltTrack t)
    {
        t.routeParent.AddComponent<WaypointCircuit>();
        foreach (var go in t.speedTraps)
            go.AddComponent<Checkpoint>().checkpointType = CheckpointType.Speedtrap;
        for (int i = 0; i < t.timeCheckpoints.Count; i++)
        {
            var cp = t.timeCheckpoints[i].AddComponent<Checkpoint>();
            cp.checkpointType = CheckpointType.TimeCheckpoint;
            cp.timeToAdd = t.timeCheckpointSeconds[i];
        }
    }

    /// <summary>The help cards live in the HUD's help panel, named after the race type they explain.</summary>
    static void AssignHelpCards(Levelmanager lm, GameObject panel)
    {
        GameObject? Card(string name) => panel.transform.Find(name)?.gameObject;
        lm.Circuit_HelpText = Card("Circuit_HelpText");
        lm.SpeedTrap_HelpText = Card("SpeedTrap_HelpText");
        lm.Checkpoint_HelpText = Card("Checkpoint_HelpText");
        lm.Elimination_HelpText = Card("Elimination_HelpText");
        lm.LapKnockOut_Helptext = Card("LapKnockOut_Helptext");
    }

    /// <summary>Garage trucks as player templates (the level setup picks by garage index) and as the opponents' pool.</summary>
    static void BuildVehicles(GameObject container, RaceManager rm, DataLoader loader)
    {
        var holder = new GameObject("VehicleTemplates", container.transform, active: false);
        var garage = Garage();
        if (garage.Count == 0)
        {
            Log.Error("no vehicles in the garage list; nobody can race");
            return;
        }
        var players = new GameObject[garage.Count];
        var opponents = new List<GameObject>();
        for (int i = 0; i < garage.Count; i++)
        {
            players[i] = Template(garage[i], holder, player: true);
            // The player's own truck carries the upgrades bought for it in the garage.
            var car = players[i].GetComponent<Car_Controller>();
            if (car != null) Menu.Customisation.TuneController(car, Menu.Customisation.Load(garage[i].ResourceName));
            opponents.Add(Template(garage[i], holder, player: false));
        }
        loader.PlayerTrucks = players;
        int k = MenuManager.vehicleIndex;
        rm.playerCar = players[k >= 0 && k < players.Length ? k : 0];

        // The field drives the cheaper trucks of the garage on the easier levels, the whole garage on the hard ones
        // (kept in garage order, which the pool's handling of the player's own index relies on).
        int allowed = OpponentTrucks(PlayerPrefs.GetString(Core.SaveKeys.AiDifficulty, MenuManager.DifficultyText(rm.aiDifficulty)), garage.Count);
        // A truck is kept when fewer than `allowed` trucks come before it by price (ties by garage order). A plain
        // count over a garage of a few trucks: the query it replaces cost some 8 ms of compiling in the load.
        var kept = new List<GameObject>(allowed);
        for (int i = 0; i < garage.Count; i++)
        {
            int before = 0;
            for (int j = 0; j < garage.Count; j++)
                if (garage[j].Price < garage[i].Price || garage[j].Price == garage[i].Price && j < i) before++;
            if (before < allowed) kept.Add(opponents[i]);
        }
        opponents = kept;
        // Every opponent slot takes the garage's index out of the pool and then (without duplicates) its own pick:
        // two entries per slot keep a full grid of twelve supplied.
        for (int i = 0; opponents.Count < 2 * TrackBuilder.GridSlots; i++) opponents.Add(opponents[i % allowed]);
        rm.opponentCars = opponents;
    }

    /// <summary>How many trucks, from the front of the garage, the opponents race with at a difficulty.</summary>
    public static int OpponentTrucks(string difficulty, int garageCount) => Math.Max(1, Math.Min(garageCount, difficulty switch
    {
        "Easy" => 3,
        "Medium" => 6,
        _ => garageCount,
    }));

    /// <summary>Seconds a computer driver stays stuck (or makes no headway) before it asks to be put back.</summary>
    public const float StuckRespawnSeconds = 6f;

    static GameObject Template(VehicleDefinition def, GameObject holder, bool player)
    {
        var car = VehicleBuilder.Build(def, Vector3.Zero, Quaternion.Identity);
        car.transform.SetParent(holder.transform, false);
        car.name = def.ResourceName;
        var stats = car.AddComponent<Statistics>();
        stats.racerDetails.vehicleName = def.Name;
        car.AddComponent<ProgressTracker>();
        car.AddComponent<RacerLog>();
        // Every truck carries the AI driver: the player's waits, disabled, for a finish, a knock-out or --autodrive.
        var ai = car.AddComponent<OpponentControl>();
        // A truck that is stuck loses less of its race when it is put back sooner than the driver's default.
        ai.respawnTime = StuckRespawnSeconds;
        if (player)
        {
            ai.enabled = false;
            // The HUD's nitro effects (motion blur, air stream) follow the player's truck only.
            var controller = car.GetComponent<Car_Controller>();
            if (controller != null) controller.IsAi = false;
            var pc = car.AddComponent<PlayerControl>();
            pc.inputType = InputTypes.Desktop;
            car.AddComponent<WaypointArrow>();
            car.AddComponent<UiEffects.CrashShake>();
        }
        SceneArt.DecorateVehicle(car, def);
        return car;
    }

    /// <summary>A floating name tag over each opponent and a map marker over every racer.</summary>
    static void BuildMarkers(GameObject container, RaceManager rm, float mapHalfSize)
    {
        var holder = new GameObject("Markers", container.transform, active: false);

        var tag = new GameObject("RacerName", holder.transform);
        var rn = tag.AddComponent<RacerName>();
        // Above the tallest body (the 2.8 m cargo box), not inside the cab.
        rn.positionOffset = new Vector3(0f, 3.3f, 0f);
        // Letters about 0.4 m tall: readable over a truck 30 m ahead.
        rn.racerPosition = TextLine(tag, "Position", 0.9f);
        rn.racerName = TextLine(tag, "Name", 0.45f);
        rn.racerDistance = TextLine(tag, "Distance", 0f);
        rm.racerName = tag;

        float pointer = PointerShare * mapHalfSize;
        rm.playerPointer = Pointer(holder, "PlayerPointer", new Color(0.2f, 0.8f, 0.2f, 1f), pointer);
        // Higher than the others, so the player's pointer is drawn over a pack's.
        rm.playerPointer.GetComponent<RacerPointer>()!.height += 5f;

        // Over the player's own truck at the start and in packs (a scene object, not a template).
        var marker = new GameObject("PlayerMarker", container.transform);
        marker.AddComponent<Race.PlayerMarker>();
        var arrow = TextLine(marker, "Arrow", 0f);
        var arrowText = arrow.GetComponent<TextMesh>()!;
        arrowText.text = "▼";
        arrowText.characterSize = 0.7f;
        arrowText.color = PlayerMarkerColour;
        var you = TextLine(marker, "You", 0.75f);
        var youText = you.GetComponent<TextMesh>()!;
        youText.text = "YOU";
        youText.characterSize = 0.45f;
        youText.fontStyle = FontStyle.Bold;
        youText.color = PlayerMarkerColour;
        rm.opponentPointer = Pointer(holder, "OpponentPointer", new Color(0.9f, 0.2f, 0.15f, 1f), pointer);
    }

    static GameObject TextLine(GameObject parent, string name, float height)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = new Vector3(0f, height, 0f);
        var text = go.AddComponent<TextMesh>();
        text.characterSize = 0.4f;
        return go;
    }

    /// <summary>The player's marker: a green no opponent paint comes close to.</summary>
    public static readonly Color PlayerMarkerColour = new(0.35f, 1f, 0.35f, 1f);

    /// <summary>Length of a map pointer as a share of the map's half size: about 16 pixels of the HUD's map.</summary>
    public const float PointerShare = 0.16f;

    /// <summary>
    /// A flat arrow, pointing along the racer's heading, on the layer only the mini-map camera draws: the main
    /// view never shows it. A white rim keeps it readable over road and sand.
    /// </summary>
    static GameObject Pointer(GameObject holder, string name, Color colour, float length)
    {
        var go = new GameObject(name, holder.transform) { layer = Math.Max(0, LayerMask.NameToLayer(MinimapLayer)) };
        go.AddComponent<RacerPointer>();
        // Rim and fill in one mesh, one draw per racer each time the map is drawn: the fill lies over the rim.
        var arrow = new GameObject("Arrow", go.transform) { layer = go.layer };
        var mb = new Engine.ShapeMeshBuilder();
        Arrow(mb, length * 1.3f, Color.white, 0f);
        Arrow(mb, length, colour, 0.5f);
        MeshRenderer.Attach(arrow, mb.ToMesh("Pointer"), new Material(name, Color.white) { unlit = true, doubleSided = true, ignoreFog = true });
        return go;
    }

    /// <summary>The layer of everything that only the mini-map shows.</summary>
    public const string MinimapLayer = "Minimap";

    static void Arrow(Engine.ShapeMeshBuilder mb, float length, Color colour, float lift)
    {
        float w = length * 0.4f;
        var tip = new Vector3(0f, lift, length * 0.6f);
        var left = new Vector3(-w, lift, -length * 0.4f);
        var right = new Vector3(w, lift, -length * 0.4f);
        var notch = new Vector3(0f, lift, -length * 0.15f);
        mb.color = colour;
        mb.AddTriangle(tip, right, notch, Vector3.UnitY);
        mb.AddTriangle(tip, notch, left, Vector3.UnitY);
    }
}
