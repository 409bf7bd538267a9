/*
 * Exercises the garage part of MenuManager: browsing, buying trucks, and filling and paying for
 * the customise cart. Each test starts from MenuFixture's three trucks (free, 1,000 and 5,000)
 * with a chosen balance. A purchase takes two steps: Buy opens a prompt, and PromptAccept pays or
 * closes it. Results are checked in the preference store as well as on the menu, since a second
 * Load must find them there.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Menu;
using State = DuneCargo.Game.Menu.MenuManager.State;

namespace DuneCargo.Game.Tests.Menu;

public sealed class GarageTests : IDisposable
{
    readonly MenuFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The balance is stored before the menu loads, and the fade is run out so that the garage is
    /// showing when a test begins.
    /// </summary>
    MenuManager Garage(int balance)
    {
        var m = f.Load(balance);
        m.VehicleSelect();
        f.Settle();
        Assert.Equal(State.VehicleSelect, m.state);
        return m;
    }

    /// <summary>
    /// Index 0 steps back to 2 and 2 steps on to 0, as there are three trucks. Taking the accepted
    /// NextArrow as 0 s, the ignored click at 0.5 s blocks until 1.3 s and the one at 1.0 s until
    /// 1.8 s, so the click at 1.85 s counts.
    /// </summary>
    [Fact]
    public void Browsing_wraps_both_ways_and_a_click_inside_the_debounce_is_ignored_and_pushes_it_further()
    {
        var m = Garage(0);
        m.PreviousArrow();
        Assert.Equal(2, MenuManager.vehicleIndex);
        f.Seconds(0.85f);
        m.NextArrow();
        Assert.Equal(0, MenuManager.vehicleIndex);

        // 0.5 s later: ignored, and the block now lasts 0.8 s from this click.
        f.Seconds(0.5f);
        m.NextArrow();
        Assert.Equal(0, MenuManager.vehicleIndex);
        f.Seconds(0.5f); // 1.0 s after the accepted click, 0.5 s after the ignored one
        Assert.False(m.ObjClik);
        m.NextArrow();
        Assert.Equal(0, MenuManager.vehicleIndex);
        f.Seconds(0.85f);
        m.NextArrow();
        Assert.Equal(1, MenuManager.vehicleIndex);
    }

    /// <summary>
    /// The balances sit on both sides of the price: 1,000 is just enough and leaves 0, while 999 is
    /// one short and stays untouched.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(2500, true, 1500)]
    [InlineData(999, false, 999)]
    public void Buying_a_truck_takes_exactly_its_price_and_stores_ownership_under_its_resource_name(int balance, bool bought, int left)
    {
        var m = Garage(balance);
        m.NextArrow();
        Assert.True(m.buyVehicleButton);
        Assert.Equal(" 1,000", m.itemPrice);

        // Only opens the prompt; no money moves until PromptAccept.
        m.Buy();
        Assert.True(m.promptShown);
        if (bought)
        {
            Assert.Equal("CONFIRM ACTION", m.promptTitle);
            Assert.Equal("Do you really want to purchase this vehicle?", m.promptText);
            Assert.True(m.cancelShown);
            m.PromptAccept();
        }
        else
        {
            Assert.Equal("NOT ENOUGH CURRENCY", m.promptTitle);
            Assert.False(m.cancelShown);
            m.PromptAccept(); // closes
        }
        Assert.False(m.promptShown);
        Assert.Equal(left, PlayerData.currency);
        // The store must agree with the balance in PlayerData, or the next menu load would show
        // another sum.
        Assert.Equal(left, PlayerPrefs.GetInt("Currency"));
        Assert.Equal(bought ? 1 : 0, PlayerPrefs.GetInt("Runner"));
        Assert.Equal(bought, m.selectVehicleButton);
        Assert.Equal(!bought, m.locked);
    }

    [Fact]
    public void Accepting_checks_the_balance_again_so_money_spent_elsewhere_meanwhile_buys_nothing()
    {
        var m = Garage(1000);
        m.NextArrow();
        m.Buy();
        Assert.Equal("CONFIRM ACTION", m.promptTitle);
        // Written straight to the store, so the purchase is refused only if accepting reads the
        // balance anew and does not rely on the check made by Buy.
        PlayerPrefs.SetInt("Currency", 400); // another screen spent it while the prompt was up

        m.PromptAccept();

        // The prompt stays up but has turned from the question into the refusal.
        Assert.True(m.promptShown);
        Assert.Equal("NOT ENOUGH CURRENCY", m.promptTitle);
        Assert.Equal(400, PlayerPrefs.GetInt("Currency"));
        Assert.Equal(0, PlayerPrefs.GetInt("Runner"));
    }

    [Fact]
    public void A_free_truck_is_stored_as_owned_at_the_first_load_and_stays_owned()
    {
        // With no balance given, Load leaves the stored currency alone. Loading writes the flag
        // for the free truck only; the priced one gets no key at all.
        f.Load();
        Assert.Equal(1, PlayerPrefs.GetInt("Hopper"));
        Assert.False(PlayerPrefs.HasKey("Runner"));

        // Later content prices it; the stored flag still says owned.
        var again = f.Load();
        Assert.True(again.menuVehicles[0].unlocked);
        Assert.False(again.menuVehicles[1].unlocked);
    }

    [Fact]
    public void Bought_paint_and_upgrade_survive_Back_and_the_next_menu_load_and_tune_the_race_truck()
    {
        var m = Garage(10_000);
        m.Customize();
        Assert.Equal(State.Customize, m.state);
        // The cart is empty on entry, so there is nothing to apply or to buy.
        Assert.False(m.apply);
        Assert.False(m.buy);

        m.SelectColour(2);
        m.SelectUpgrade(0);
        // Both choices add up in one cart: 800 + 1,500 = 2,300, paid together below to leave
        // 7,700.
        Assert.Equal(Customisation.Colours[2].price + Customisation.UpgradePrice(1), m.incartCr);
        Assert.True(m.buy);
        // The Hopper's own speed is 0.5, so anything above it comes from the upgrade, though it is
        // not paid for yet.
        Assert.True(m.shownBars.Speed > 0.5f); // the bars show the upgrade in the cart
        m.Buy();
        Assert.Equal("CONFIRM ACTION", m.promptTitle);
        Assert.Equal("Do you really want to make this purchase?", m.promptText);
        m.PromptAccept();
        f.Settle();

        Assert.Equal(State.VehicleSelect, m.state);
        Assert.Equal(10_000 - 800 - 1500, PlayerData.currency);
        // The keys end in the truck's resource name, which keeps each truck's paint and upgrades
        // apart.
        Assert.Equal("#c0281f", PlayerPrefs.GetString("BodyColourHopper"));
        Assert.Equal(1, PlayerPrefs.GetInt("UpgradeEngineHopper"));

        var look = Customisation.Load("Hopper");
        var car = new GameObject("car").AddComponent<Car_Controller>();
        // Taken before tuning, because TuneController changes the controller in place.
        float torque = car.engineTorque, top = car.topSpeed;
        Customisation.TuneController(car, look);
        Assert.True(car.engineTorque > torque && car.topSpeed > top);

        // Bought once for this truck: picking the colour again costs nothing and is applied, not bought.
        var again = f.Load();
        again.VehicleSelect();
        f.Settle();
        again.Customize();
        again.SelectColour(2);
        Assert.Equal(0, again.incartCr);
        Assert.True(again.apply);
        Assert.Equal(2, Customisation.FittedColourId("Hopper"));
        // Fitting the Hopper has left the Runner on colour 0.
        Assert.Equal(0, Customisation.FittedColourId("Runner"));
    }

    [Fact]
    public void Leaving_the_customise_view_unpaid_reverts_the_cart_and_stores_nothing()
    {
        var m = Garage(100);
        m.Customize();
        m.SelectColour(3);
        m.Buy();
        Assert.Equal("NOT ENOUGH CURRENCY", m.promptTitle);
        Assert.Equal("You do not have enough currency to make this purchase", m.promptText);
        // Accepting the refusal closes the prompt and also empties the selection, which is -1 when
        // no colour is picked.
        m.PromptAccept();
        Assert.Equal(-1, m.selectedColorID);
        // Picked again so that Back has something to revert; this second way out must also leave
        // no key behind.
        m.SelectColour(3);
        m.Back();
        f.Settle();
        Assert.Equal(State.VehicleSelect, m.state);
        Assert.Equal(0, m.incartCr);
        Assert.False(PlayerPrefs.HasKey("BodyColourHopper"));
        Assert.Equal(100, PlayerData.currency);
    }
}
