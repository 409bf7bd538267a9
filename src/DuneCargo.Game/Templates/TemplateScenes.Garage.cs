/*
 * Builds the template garage: a showroom with a turntable, the trucks on offer and the screen to
 * browse, buy and take them. BuildGarage creates the trucks hidden, hands them with matching
 * prices to UpgradeSample, wires the buttons to its handlers and shows the screen last. The static
 * UpgradeSample.carIndex is the shared state: CarNameLabel polls it for the name, and the choice
 * of focus between Buy and Drive reads it too.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.Ui;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Templates;

public static partial class TemplateScenes
{
    /// <summary>Prices of the template garage's cars, in garage order (the first is owned from the start).</summary>
    public static readonly int[] CarPrices = { 0, 1500, 4000, 8000, 12000 };

    static void BuildGarage()
    {
        TemplateStage.Backdrop(new Vector3(0f, 3.4f, -9f), new Vector3(0f, 0.1f, 1f));
        TemplateStage.ShowroomFloor(new Vector3(0f, 0.01f, 0f), 12f);
        var table = TemplateStage.Turntable(new Vector3(0f, 0f, 0.5f), 3.6f);
        table.AddComponent<RotateScript>();
        var garage = TemplateStage.Garage();
        // The shorter list sets the count, so each truck has a price: 7 trucks and 5 prices give 5
        // cars, 3 trucks give 3.
        var cars = new GameObject?[Math.Min(garage.Count, CarPrices.Length)];
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i] = TemplateStage.ShowTruck(garage[i], table.transform, Vector3.Zero, 0f, spinWheels: true);
            // They start inactive because they all stand on the same spot of the turntable.
            cars[i]!.SetActive(false);
        }

        var screen = TemplateUi.Screen("UpgradeSample", out _);
        var shop = screen.gameObject.AddComponent<UpgradeSample>();
        UiKit.Title(screen, "GARAGE");
        shop.carArray = cars;
        // The range makes a copy as long as carArray, so one index fits both arrays and the shared
        // CarPrices is not handed out.
        shop.carCostAry = CarPrices[..cars.Length];
        shop.totalCoinsText = TemplateUi.CoinCounter(screen, TemplateUi.TopRight, new Vector2(-24, -24), out _);

        var plate = TemplateUi.Plate(screen, "CarPlate", TemplateUi.Bottom, new Vector2(0, 140), new Vector2(420, 90));
        var name = TemplateUi.Label(plate, "CarName", "", UiStyle.ReadOut, TemplateUi.Centre, new Vector2(0, 20), new Vector2(400, 40));
        shop.carCostText = TemplateUi.Label(plate, "CarCost", "", UiStyle.ReadOut, TemplateUi.Centre, new Vector2(0, -22), new Vector2(400, 40), UiStyle.Gold);
        // Cut to the same length as the trucks, so index i means the same car in names, prices and
        // objects.
        screen.gameObject.AddComponent<CarNameLabel>().Bind(name, garage.Take(cars.Length).Select(d => d.Name).ToArray());

        var prev = TemplateUi.Button(screen, "PrevCar", "<", TemplateUi.Left, new Vector2(40, 0), new Vector2(90, 90), shop.PrevBtnClicked, fontSize: UiStyle.Big);
        var next = TemplateUi.Button(screen, "NextCar", ">", TemplateUi.Right, new Vector2(-40, 0), new Vector2(90, 90), shop.NextBtnClicked, fontSize: UiStyle.Big);
        shop.prevBtn = UiKit.Keys(prev, KeyCode.PageUp, KeyCode.JoystickButton4).gameObject;
        shop.nextBtn = UiKit.Keys(next, KeyCode.PageDown, KeyCode.JoystickButton5).gameObject;
        // Buy and Drive take the same place on the screen; whether the current car is owned
        // decides which of them gets the focus below.
        var buy = TemplateUi.Button(screen, "BuyBtn", "Buy", TemplateUi.Bottom, new Vector2(0, 50), new Vector2(260, 70), () => shop.BuyBtnClicked(), main: true);
        var select = TemplateUi.Button(screen, "SelectBtn", "Drive", TemplateUi.Bottom, new Vector2(0, 50), new Vector2(260, 70), shop.SelectBtnClicked, main: true);
        shop.buyBtn = buy.gameObject;
        shop.selectBtn = select.gameObject;
        TemplateUi.Button(screen, "BackBtn", "Back", TemplateUi.TopLeft, new Vector2(24, -24), new Vector2(160, 56), shop.BackBtnClicked);
        shop.messageText = TemplateUi.Label(screen, "Message", "", UiStyle.ReadOut, TemplateUi.Bottom, new Vector2(0, 240), new Vector2(700, 40), UiStyle.Warning);
        UiKit.KeysHint(screen, "Arrows / d-pad choose   PgUp PgDn / LB RB other car   Enter / (A) takes it   Esc / (B) back");

        // The keys stay on the main button as it changes between Buy and Drive.
        shop.Changed += () =>
        {
            var main = GameEnums.IsVehicleOwned(UpgradeSample.carIndex) ? select : buy;
            // Focus moves only when nothing is focused or the focused button has gone inactive, so
            // a player browsing with < or > is not pulled away from it.
            if (screen.focused == null || !screen.focused.isActiveAndEnabled) screen.Focus(main);
        };
        OnBack(screen, shop.BackBtnClicked);
        TemplateUi.Show(screen, GameEnums.IsVehicleOwned(UpgradeSample.carIndex) ? select : buy);
    }
}

/// <summary>Shows the name of the car the template garage is showing.</summary>
public sealed class CarNameLabel : Behaviour
{
    Text? label;
    string[] names = Array.Empty<string>();
    /// <summary>
    /// No valid index is -1, so the first Update after Bind writes the name.
    /// </summary>
    int shown = -1;

    public void Bind(Text text, string[] carNames)
    {
        label = text;
        names = carNames;
    }

    protected override void Update()
    {
        int i = UpgradeSample.carIndex;
        // The text is rewritten only when the index changes. While the label is missing, shown
        // stays as it was, so the name is still written once Bind has run.
        if (i == shown || label == null) return;
        shown = i;
        label.text = i >= 0 && i < names.Length ? names[i] : "";
    }
}
