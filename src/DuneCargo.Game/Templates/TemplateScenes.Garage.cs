using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Templates;

public static partial class TemplateScenes
{
    /// <summary>Prices of the template garage's cars, in garage order (the first is owned from the start).</summary>
    public static readonly int[] CarPrices = { 0, 1500, 4000, 8000, 12000 };

    static void BuildGarage()
    {
        TemplateStage.Backdrop(new Vector3(0f, 3.4f, -9f), new Vector3(0f, 0.1f, 1f));
        var floor = TemplateStage.ShowroomFloor(new Vector3(0f, 0.01f, 0f), 12f);
        var table = TemplateStage.Turntable(new Vector3(0f, 0f, 0.5f), 3.6f);
        table.AddComponent<RotateScript>();
        var garage = TemplateStage.Garage();
        var cars = new GameObject?[Math.Min(garage.Count, CarPrices.Length)];
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i] = TemplateStage.ShowTruck(garage[i], table.transform, Vector3.Zero, 0f, spinWheels: true);
            cars[i]!.SetActive(false);
        }
        floor.name = "ShowroomFloor";

        var root = ScreenRoot("UpgradeSample", out _);
        var t = root.transform;
        TemplateUi.Label(t, "Title", "GARAGE", HudStyle.Big, TemplateUi.Top, new Vector2(0, -56), new Vector2(600, 64), HudStyle.Accent);
        var coins = TemplateUi.CoinCounter(t, TemplateUi.TopRight, new Vector2(-140, -50), out _);
        var shop = root.AddComponent<UpgradeSample>();
        shop.carArray = cars;
        shop.carCostAry = CarPrices[..cars.Length];
        shop.totalCoinsText = coins;

        var plate = TemplateUi.Plate(t, "CarPlate", TemplateUi.Bottom, new Vector2(0, 185), new Vector2(420, 90));
        var name = TemplateUi.Label(plate, "CarName", "", HudStyle.ReadOut, TemplateUi.Centre, new Vector2(0, 20), new Vector2(500, 40));
        shop.carCostText = TemplateUi.Label(plate, "CarCost", "", HudStyle.ReadOut, TemplateUi.Centre, new Vector2(0, -22), new Vector2(500, 40), HudStyle.Gold);
        var names = garage.Take(cars.Length).Select(d => d.Name).ToArray();
        root.AddComponent<CarNameLabel>().Bind(name, names);

        shop.prevBtn = TemplateUi.Button(t, "PrevCar", "<", TemplateUi.Left, new Vector2(90, 0), new Vector2(90, 90), shop.PrevBtnClicked, fontSize: HudStyle.Big).gameObject;
        shop.nextBtn = TemplateUi.Button(t, "NextCar", ">", TemplateUi.Right, new Vector2(-90, 0), new Vector2(90, 90), shop.NextBtnClicked, fontSize: HudStyle.Big).gameObject;
        var buy = TemplateUi.Button(t, "BuyBtn", "Buy", TemplateUi.Bottom, new Vector2(0, 90), new Vector2(260, 70), () => shop.BuyBtnClicked(), main: true);
        var select = TemplateUi.Button(t, "SelectBtn", "Drive", TemplateUi.Bottom, new Vector2(0, 90), new Vector2(260, 70), shop.SelectBtnClicked, main: true);
        shop.buyBtn = buy.gameObject;
        shop.selectBtn = select.gameObject;
        TemplateUi.Button(t, "BackBtn", "Back", TemplateUi.TopLeft, new Vector2(110, -50), new Vector2(160, 56), shop.BackBtnClicked);
        shop.messageText = TemplateUi.Label(t, "Message", "", HudStyle.ReadOut, TemplateUi.Bottom, new Vector2(0, 300), new Vector2(700, 40), HudStyle.Warning);

        ShowScreen(root, GameEnums.IsVehicleOwned(UpgradeSample.carIndex) ? select : buy);
    }
}

/// <summary>Shows the name of the car the template garage is showing.</summary>
public sealed class CarNameLabel : Behaviour
{
    Text? label;
    string[] names = Array.Empty<string>();
    int shown = -1;

    public void Bind(Text text, string[] carNames)
    {
        label = text;
        names = carNames;
    }

    protected override void Update()
    {
        int i = UpgradeSample.carIndex;
        if (i == shown || label == null) return;
        shown = i;
        label.text = i >= 0 && i < names.Length ? names[i] : "";
    }
}
