using System.Globalization;
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Core;
using DuneCargo.Game.Menu;

namespace DuneCargo.Game.Menu;

/// <summary>The garage: browsing the trucks on the turntable, their statistics, buying them.</summary>
public partial class MenuManager
{
    public MenuVehicle[] menuVehicles = Array.Empty<MenuVehicle>();
    public int prevVehicleIndex, PresentVehicleIndex;

    /// <summary>Shown texts of the truck: its resource name, its display name, its read-outs.</summary>
    public string vehicleName = "", DummyVehicleNameText = "", topSpeedTxt = "", nitroTxt = "", accelerationTxt = "";
    public string[] DummyVehicleNames = Array.Empty<string>();
    public int[] carSpeedVal = Array.Empty<int>(), nitroVal = Array.Empty<int>(), accelVal = Array.Empty<int>();
    /// <summary>Which of the garage's buttons are shown (by ownership of the shown truck).</summary>
    public bool selectVehicleButton, buyVehicleButton, customizeButton;
    /// <summary>The shown truck's bars 0..1 with its upgrades.</summary>
    public GarageStats shownBars = new();

    public bool autoRotateVehicles = true;
    public bool rotateVehicleByDrag = true;
    /// <summary>Degrees per second of the turn by itself.</summary>
    public float rotateSpeed = 12f;
    public float rotateDir = 1f;
    public bool _autoRotate;
    /// <summary>The player holds the model (a drag started on it).</summary>
    public bool raycastTarget;
    /// <summary>The turntable's angle, degrees; every model shows at it.</summary>
    public float turntableYaw = 200f;

    /// <summary>Seconds a browse click blocks the next one.</summary>
    public const float BrowseDebounce = 0.8f;

    /// <summary>Builds (or rebuilds, after a paint change) the showroom model of a truck in its look; null in tests.</summary>
    public Func<MenuVehicle, TruckLook, GameObject?>? modelFactory;

    Vector2 lastPointer;
    float dragged;

    public MenuVehicle? CurrentVehicle => vehicleIndex >= 0 && vehicleIndex < menuVehicles.Length ? menuVehicles[vehicleIndex] : null;
    public bool CurrentVehicleOwned => CurrentVehicle?.unlocked == true;

    /// <summary>Ownership at menu load: trucks free by their record are stored as owned; then the store decides.</summary>
    void CheckForUnlockedVehicles()
    {
        foreach (var v in menuVehicles)
        {
            if (v.resourceName.Length == 0) continue;
            if (v.unlocked) PlayerData.Unlock(SaveKeys.VehicleOwned(v.resourceName));
            v.unlocked = PlayerPrefs.GetInt(SaveKeys.VehicleOwned(v.resourceName), 0) == 1;
        }
    }

    void CheckForUnlockedVehiclesAndTracks()
    {
        CheckForUnlockedVehicles();
        CheckForUnlockedTracks();
    }

    // ---------------------------------------------------------------- browsing

    void BrowseVehicles(int step)
    {
        ButtonSFX();
        if (menuVehicles.Length == 0) return;
        if (!ObjClik)
        {
            // A click while blocked pushes the re-allowing further out.
            CancelInvoke(nameof(AllowBrowse));
            Invoke(nameof(AllowBrowse), BrowseDebounce);
            return;
        }
        prevVehicleIndex = vehicleIndex;
        int n = menuVehicles.Length;
        vehicleIndex = ((vehicleIndex + step) % n + n) % n;
        ShowVehicle(vehicleIndex);
        UpdateUI();
        BlockBrowse();
    }

    void BlockBrowse()
    {
        ObjClik = false;
        CancelInvoke(nameof(AllowBrowse));
        Invoke(nameof(AllowBrowse), BrowseDebounce);
    }

    void AllowBrowse() => ObjClik = true;

    /// <summary>Shows truck <paramref name="index"/>'s model on the turntable and hides the others.</summary>
    public void ShowVehicle(int index)
    {
        PresentVehicleIndex = index;
        for (int i = 0; i < menuVehicles.Length; i++)
        {
            var model = menuVehicles[i].vehicle;
            if (model != null && model.activeSelf != (i == index)) model.SetActive(i == index);
        }
        ApplyTurntable();
        FrameVehicle();
    }

    /// <summary>Half the length of the longest truck the showroom camera frames from where the scene puts it.</summary>
    const float FramedHalfLength = 2.3f, ShowroomCameraDistance = 9.5f;
    Vector3? showroomCameraHome;

    /// <summary>A truck longer than the usual is seen from further back, so a long hauler still turns in the frame.</summary>
    void FrameVehicle()
    {
        var cam = Camera.main;
        var body = CurrentVehicle?.definition?.Body;
        if (cam == null || body == null) return;
        showroomCameraHome ??= cam.transform.position;
        float half = new[] { body.Chassis, body.Cab, body.Cargo, body.FrontBumper, body.RearBumper }
            .Where(b => b != null).Select(b => MathF.Abs(b!.Center.Z) + b.Size.Z / 2f).DefaultIfEmpty(0f).Max();
        float back = ShowroomCameraDistance * (MathF.Max(1f, half / FramedHalfLength) - 1f);
        cam.transform.position = showroomCameraHome.Value - cam.transform.forward * back;
    }

    // ---------------------------------------------------------------- details

    void UpdateVehicleDetails()
    {
        var v = CurrentVehicle;
        if (v == null) return;
        vehicleName = v.resourceName;
        DummyVehicleNameText = vehicleIndex < DummyVehicleNames.Length ? DummyVehicleNames[vehicleIndex] : v.name;
        itemPrice = v.unlocked ? "" : " " + v.price.ToString("N0", CultureInfo.InvariantCulture);
        locked = !v.unlocked;
        selectVehicleButton = customizeButton = v.unlocked;
        buyVehicleButton = !v.unlocked;
        UpdateStatistics();
    }

    /// <summary>Top speed, nitro and acceleration read-outs and the bars, with the truck's upgrades.</summary>
    public void UpdateStatistics()
    {
        var v = CurrentVehicle;
        if (v == null) return;
        var look = Customisation.Load(v.resourceName);
        shownBars = Customisation.Bars(new GarageStats { Speed = v.speed, Acceleration = v.acceleration, Handling = v.handling, Braking = v.braking }, look);
        int i = vehicleIndex;
        int speed = i < carSpeedVal.Length ? carSpeedVal[i] + 8 * look.Engine : 0;
        int nitro = i < nitroVal.Length ? nitroVal[i] + 15 * look.Nitro : 0;
        int accel = i < accelVal.Length ? accelVal[i] + 8 * look.Engine : 0;
        topSpeedTxt = speed + "KMPH";
        nitroTxt = nitro.ToString(CultureInfo.InvariantCulture);
        accelerationTxt = accel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The read-out values of every truck from its tuning: top speed in km/h, nitro and acceleration scores.</summary>
    public void FillStatisticValues()
    {
        int n = menuVehicles.Length;
        carSpeedVal = new int[n];
        nitroVal = new int[n];
        accelVal = new int[n];
        DummyVehicleNames = new string[n];
        for (int i = 0; i < n; i++)
        {
            var v = menuVehicles[i];
            DummyVehicleNames[i] = v.name;
            float top = 150f;
            bool kph = false;
            if (v.definition != null && v.definition.Controller.TryGetValue("topSpeed", out var t) && t.TryGetSingle(out float ts)) top = ts;
            if (v.definition != null && v.definition.Controller.TryGetValue("_speedUnit", out var u)) kph = u.ToString() is "KPH" or "1";
            carSpeedVal[i] = (int)MathF.Round(kph ? top : top * 1.609f);
            nitroVal[i] = (int)MathF.Round(100f * (0.4f + 0.6f * v.speed));
            accelVal[i] = (int)MathF.Round(100f * v.acceleration);
        }
    }

    // ---------------------------------------------------------------- the turntable

    void ApplyTurntable()
    {
        var model = CurrentVehicle?.vehicle;
        if (model != null) model.transform.localRotation = Mathf.Euler(0f, turntableYaw, 0f);
    }

    /// <summary>
    /// Turns the shown model by itself, by a drag that starts on it (the mouse counts as the first touch), and by
    /// the right stick or Q/E so a keyboard or controller player can look round it too.
    /// </summary>
    void UpdateTurntable(float dt)
    {
        if (state is not (State.VehicleSelect or State.Customize)) return;
        if (autoRotateVehicles) turntableYaw += rotateSpeed * dt * rotateDir;
        if (rotateVehicleByDrag)
        {
            var pointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            if (Input.GetMouseButtonDown(0)) PointerDown(pointer);
            else if (Input.GetMouseButtonUp(0)) PointerUp(pointer);
            else if (raycastTarget && Input.GetMouseButton(0))
            {
                turntableYaw -= pointer.X - lastPointer.X;
                dragged += MathF.Abs(pointer.X - lastPointer.X);
            }
            lastPointer = pointer;
        }
        float manual = Input.GetAxis("RightAnalogHorizontal");
        if (Input.GetKey(KeyCode.Q)) manual -= 1f;
        if (Input.GetKey(KeyCode.E)) manual += 1f;
        turntableYaw += Math.Clamp(manual, -1f, 1f) * 120f * dt;
        turntableYaw %= 360f;
        ApplyTurntable();
    }

    void PointerDown(Vector2 screen)
    {
        var cam = Camera.main;
        var model = CurrentVehicle?.vehicle;
        if (cam == null || model == null) return;
        var ray = cam.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray.origin, ray.direction, out var hit, 200f)) return;
        if (hit.collider != null && hit.collider.transform.IsChildOf(model.transform)) HoldModel(true);
        else HoldModel(false);
    }

    /// <summary>A press on the model holds it (the turn by itself stops); a press elsewhere lets go.</summary>
    public void HoldModel(bool onModel)
    {
        raycastTarget = onModel;
        autoRotateVehicles = onModel ? false : _autoRotate;
    }

    /// <summary>Letting go: the model keeps turning the way the drag ended (left half: +1).</summary>
    public void PointerUp(Vector2 screen)
    {
        if (raycastTarget)
        {
            rotateDir = screen.X < Screen.width * 0.5f ? 1f : -1f;
            Log.Info($"turntable: the truck was dragged round {dragged:0} degrees");
        }
        dragged = 0f;
        autoRotateVehicles = _autoRotate;
        raycastTarget = false;
    }

    // ---------------------------------------------------------------- buying a truck

    void BuyVehicle()
    {
        var v = CurrentVehicle;
        if (v == null || v.unlocked) return;
        if (PlayerData.currency >= v.price)
            CreatePromptPanel("CONFIRM ACTION", "Do you really want to purchase this vehicle?", AcceptPrompt, ClosePromptPanel);
        else
            CreatePromptPanel("NOT ENOUGH CURRENCY", "You do not have enough currency to buy this vehicle", ClosePromptPanel, null);
    }

    bool AcceptVehicle()
    {
        var v = CurrentVehicle;
        if (v == null || v.unlocked) return true;
        if (PlayerData.GetCurrency() < v.price)
        {
            CreatePromptPanel("NOT ENOUGH CURRENCY", "You do not have enough currency to buy this vehicle", ClosePromptPanel, null);
            return false;
        }
        PlayerData.DeductCurrency(v.price);
        v.unlocked = true;
        PlayerData.Unlock(SaveKeys.VehicleOwned(v.resourceName));
        Log.Info($"bought {v.resourceName} for {v.price}; balance {PlayerData.currency}");
        return true;
    }
}
