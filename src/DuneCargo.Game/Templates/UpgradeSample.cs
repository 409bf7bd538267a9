using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Templates;

/// <summary>
/// The template garage: one car at a time with its price; an owned car can be taken into the level, another can be
/// bought with the coin counter.
/// </summary>
public class UpgradeSample : Behaviour
{
    public static UpgradeSample? Instance;

    /// <summary>The car shown; kept across visits.</summary>
    public static int carIndex;

    public const string SceneName = "UpgradeSample";

    public GameObject?[] carArray = Array.Empty<GameObject?>();
    public int[] carCostAry = Array.Empty<int>();
    public Text? totalCoinsText;
    public Text? carCostText;
    public GameObject? nextBtn;
    public GameObject? prevBtn;
    public GameObject? selectBtn;
    public GameObject? buyBtn;
    public string vehicleBoughtString = GameEnums.DefaultVehiclesUnlocked;
    public string sceneToLoad = InGameSample.SceneName;

    /// <summary>Says why a purchase was refused; hidden otherwise.</summary>
    public Text? messageText;

    /// <summary>After the shown car or its ownership changed (the screen moves its focus).</summary>
    public event Action? Changed;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // Where each car stands on the turntable; a car put away goes back there, so it comes out as it went in.
    Vector3[] startPositions = Array.Empty<Vector3>();

    protected override void Start()
    {
        startPositions = carArray.Select(c => c != null ? c.transform.localPosition : Vector3.Zero).ToArray();
        vehicleBoughtString = GameEnums.VehiclesUnlocked;
        if (carIndex < 0 || carIndex >= carArray.Length) carIndex = 0;
        for (int i = 0; i < carArray.Length; i++) carArray[i]?.SetActive(i == carIndex);
        ShowCoins();
        ShowCar();
        HudHooks.RunActions?.Invoke(Pagetype.upgrade, GameEnums.currentLevelNumber, 0);
    }

    public int Price(int car) => car >= 0 && car < carCostAry.Length ? carCostAry[car] : 0;

    public bool Owned(int car) => GameEnums.IsVehicleOwned(car);

    void ShowCoins()
    {
        if (totalCoinsText != null) totalCoinsText.text = GameEnums.TotalCoins.ToString();
    }

    void ShowCar()
    {
        bool owned = Owned(carIndex);
        selectBtn?.SetActive(owned);
        buyBtn?.SetActive(!owned);
        if (carCostText != null) carCostText.text = owned ? "Owned" : Price(carIndex).ToString();
        prevBtn?.SetActive(carIndex > 0);
        nextBtn?.SetActive(carIndex < carArray.Length - 1);
        if (messageText != null) messageText.gameObject.SetActive(false);
        Changed?.Invoke();
    }

    public void NextBtnClicked() => Browse(+1);

    public void PrevBtnClicked() => Browse(-1);

    void Browse(int step)
    {
        int to = carIndex + step;
        if (to < 0 || to >= carArray.Length) return;
        if (carArray[carIndex] is { } old)
        {
            old.SetActive(false);
            old.transform.localPosition = startPositions[carIndex];
        }
        carIndex = to;
        carArray[carIndex]?.SetActive(true);
        ShowCar();
    }

    /// <summary>
    /// Buys the shown car: the price leaves the coin counter in the same step as the car becomes owned; a short
    /// balance buys nothing and says so.
    /// </summary>
    public bool BuyBtnClicked()
    {
        if (Owned(carIndex)) return false;
        int price = Price(carIndex);
        int coins = GameEnums.TotalCoins;
        if (coins < price)
        {
            if (messageText != null)
            {
                messageText.text = $"Not enough coins: {price - coins} more needed";
                messageText.gameObject.SetActive(true);
            }
            return false;
        }
        GameEnums.TotalCoins = coins - price;
        GameEnums.SetVehicleOwned(carIndex);
        vehicleBoughtString = GameEnums.VehiclesUnlocked;
        ShowCoins();
        ShowCar();
        return true;
    }

    public void UpdateCoinsText(int coins)
    {
        GameEnums.TotalCoins += coins;
        ShowCoins();
    }

    public void SelectBtnClicked()
    {
        if (!Owned(carIndex)) return;
        SceneManager.LoadScene(sceneToLoad);
    }

    public void BackBtnClicked() => SceneManager.LoadScene(LevelSelectionSample.AliasSceneName);
}
