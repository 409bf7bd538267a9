using DuneCargo.Engine;
using DuneCargo.Game.Menu;

namespace DuneCargo.Game.Tests.Menu;

/// <summary>
/// A menu controller over a small garage (a free truck, one for 1,000 and one for 5,000) and thirty levels priced
/// 100 × level, on an in-memory store. <see cref="Load"/> builds it as a menu load does (so a second call is the
/// menu coming back, with the store kept).
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public MenuManager Menu = null!;

    public MenuFixture()
    {
        EngineLoop.Reset();
        PlayerPrefs.UseInMemory();
        Log.ToStderr = false;
        PlayerData.startingCurrency = 0;
        PlayerData.currency = 0;
        MenuManager.vehicleIndex = 0;
        MenuManager.ComingForUpgrade = false;
        MenuManager.QuitRequested = null;
        MenuManager.CurrentLevel = 1;
        SceneManager.ClearRegistry();
    }

    public static MenuVehicle[] Trucks() => new[]
    {
        new MenuVehicle { name = "Hopper", resourceName = "Hopper", price = 0, unlocked = true, speed = 0.5f, acceleration = 0.5f, handling = 0.5f, braking = 0.5f },
        new MenuVehicle { name = "Runner", resourceName = "Runner", price = 1000, speed = 0.6f, acceleration = 0.6f, handling = 0.6f, braking = 0.6f },
        new MenuVehicle { name = "Titan", resourceName = "Titan", price = 5000, speed = 0.9f, acceleration = 0.5f, handling = 0.4f, braking = 0.5f },
    };

    public static MenuTrack[] Tracks() => Enumerable.Range(1, 30).Select(n => new MenuTrack
    {
        name = "Track " + n, sceneName = "Level" + n, raceType = RaceType.Circuit, laps = 3, aiCount = 4,
        aiDifficulty = AiDifficulty.Meduim, price = 100 * n,
    }).ToArray();

    /// <summary>A fresh menu scene: the controller is created (values loaded) and started by one frame.</summary>
    public MenuManager Load(int balance = -1)
    {
        if (balance >= 0) PlayerPrefs.SetInt("Currency", balance);
        if (Menu != null) EngineObject.DestroyImmediate(Menu.gameObject);
        var go = new GameObject("Menu", null, active: false);
        Menu = go.AddComponent<MenuManager>();
        Menu.menuVehicles = Trucks();
        Menu.menuTracks = Tracks();
        Menu.FillStatisticValues();
        go.SetActive(true);
        Frames(1);
        return Menu;
    }

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) EngineLoop.Frame(dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

    /// <summary>Runs until no fade is running (every state change of the menu fades).</summary>
    public void Settle() => Seconds(2f);

    public void Dispose()
    {
        PlayerPrefs.Close();
        EngineLoop.Reset();
    }
}
