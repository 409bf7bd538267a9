using System.Globalization;
using DuneCargo.Engine;
using DuneCargo.Game.Menu;

namespace DuneCargo.Game.Menu;

/// <summary>The purchase prompt and the customise view's cart.</summary>
public partial class MenuManager
{
    // ---- the prompt ----
    /// <summary>The prompt's panel: shown while <see cref="promptShown"/>.</summary>
    public GameObject? promptPanel;
    public bool promptShown;
    public string promptTitle = "", promptText = "";
    /// <summary>What the prompt's buttons do; set afresh every time the prompt is set up.</summary>
    public Action? accept, cancel;
    public bool cancelShown;

    // ---- the cart ----
    public int incartCr, bodyColPrice, rimPrice, upgradePrice;
    public int selectedColorID = -1, selectedRimID = -1, selectedUpgradeID = -1;
    /// <summary>Customise view controls: apply (free items only) and buy.</summary>
    public bool apply, buy, colorsPanel;

    /// <summary>Sets the prompt's title and text and shows it; its buttons keep what they had.</summary>
    public void CreatePromptPanel(string title, string prompt)
    {
        promptTitle = title;
        promptText = prompt;
        promptShown = true;
        ShowPrompt(true);
        Redrawn?.Invoke();
    }

    /// <summary>Sets the prompt up with only these actions; without a cancel action the cancel button is hidden.</summary>
    public void CreatePromptPanel(string title, string prompt, Action onAccept, Action? onCancel)
    {
        accept = onAccept;
        cancel = onCancel;
        cancelShown = onCancel != null;
        CreatePromptPanel(title, prompt);
    }

    void HidePrompt()
    {
        promptShown = false;
        ShowPrompt(false);
        Redrawn?.Invoke();
    }

    void ShowPrompt(bool up)
    {
        if (showPanels != null) showPanels(state, up);
        else SetShown(promptPanel, up);
    }

    /// <summary>The prompt's accept button.</summary>
    public void PromptAccept() => accept?.Invoke();
    /// <summary>The prompt's cancel button.</summary>
    public void PromptCancel() => (cancel ?? ClosePromptPanel)();

    public void Buy()
    {
        ButtonSFX();
        switch (state)
        {
            case State.VehicleSelect: BuyVehicle(); break;
            case State.Customize: BuyCustomisation(); break;
            case State.TrackSelect: BuyTrack(); break;
        }
    }

    /// <summary>Confirms the purchase; the balance is checked again, so nothing is bought that cannot be paid.</summary>
    public void AcceptPrompt()
    {
        bool done = state switch
        {
            State.VehicleSelect => AcceptVehicle(),
            State.Customize => AcceptCustomisation(),
            State.TrackSelect => AcceptTrack(),
            _ => true,
        };
        if (!done) return;
        UpdateUI();
        HidePrompt();
    }

    public void ClosePromptPanel()
    {
        HidePrompt();
        RevertCustomizationChanges();
        UpdateUI();
    }

    // ---------------------------------------------------------------- the customise view

    /// <summary>Picks body colour <paramref name="id"/> for the shown truck (free once bought for it) and shows it on the model.</summary>
    public void SelectColour(int id)
    {
        var v = CurrentVehicle;
        if (v == null || id < 0 || id >= Customisation.Colours.Length) return;
        ButtonSFX();
        selectedColorID = id;
        bodyColPrice = Customisation.ColourOwned(v.resourceName, id) ? 0 : Customisation.Colours[id].price;
        Preview();
    }

    public void SelectRims(int id)
    {
        var v = CurrentVehicle;
        if (v == null || id < 0 || id >= Customisation.RimSets.Length) return;
        ButtonSFX();
        selectedRimID = id;
        rimPrice = Customisation.RimsOwned(v.resourceName, id) ? 0 : Customisation.RimSets[id].price;
        Preview();
    }

    /// <summary>Picks the next step of upgrade <paramref name="id"/> (0 engine, 1 nitro, 2 grip); a fully upgraded part cannot be picked.</summary>
    public void SelectUpgrade(int id)
    {
        var v = CurrentVehicle;
        if (v == null || id < 0 || id >= Customisation.UpgradeKinds.Length) return;
        int level = Customisation.Load(v.resourceName).Level(Customisation.UpgradeKinds[id]);
        if (level >= Customisation.MaxLevel) return;
        ButtonSFX();
        selectedUpgradeID = id;
        upgradePrice = Customisation.UpgradePrice(level + 1);
        Preview();
    }

    /// <summary>The look the cart would give the shown truck: its stored look with the picked items on.</summary>
    public TruckLook CartLook()
    {
        var v = CurrentVehicle;
        if (v == null) return default;
        var look = Customisation.Load(v.resourceName);
        if (selectedColorID >= 0) look = look with { BodyColour = selectedColorID == 0 ? null : Customisation.Colours[selectedColorID].colour };
        if (selectedRimID >= 0) look = look with { Rims = selectedRimID };
        if (selectedUpgradeID >= 0)
        {
            string kind = Customisation.UpgradeKinds[selectedUpgradeID];
            int next = look.Level(kind) + 1;
            look = kind switch { "Engine" => look with { Engine = next }, "Nitro" => look with { Nitro = next }, _ => look with { Grip = next } };
        }
        return look;
    }

    void Preview()
    {
        RebuildModel(CartLook());
        UpdateUI();
    }

    void RebuildModel(TruckLook look)
    {
        var v = CurrentVehicle;
        if (v == null || modelFactory == null) return;
        var old = v.vehicle;
        v.vehicle = modelFactory(v, look);
        if (old != null && old != v.vehicle) Destroy(old);
        ShowVehicle(vehicleIndex);
    }

    void UpdateCustomizeView()
    {
        incartCr = bodyColPrice + rimPrice + upgradePrice;
        colorsPanel = true;
        bool picked = selectedColorID >= 0 || selectedRimID >= 0 || selectedUpgradeID >= 0;
        apply = incartCr < 1 && picked;
        buy = incartCr > 0;
        itemPrice = " " + incartCr.ToString("N0", CultureInfo.InvariantCulture);
        UpdateStatistics();
        var v = CurrentVehicle;
        if (v != null)
        {
            var cartBars = Customisation.Bars(new GarageStats { Speed = v.speed, Acceleration = v.acceleration, Handling = v.handling, Braking = v.braking }, CartLook());
            shownBars = cartBars;
        }
    }

    /// <summary>Fits the picked items that cost nothing (bought before, or the truck's own).</summary>
    public void Apply()
    {
        ButtonSFX();
        if (incartCr > 0 || CurrentVehicle == null) return;
        Commit();
        ClearCart();
        UpdateUI();
    }

    void BuyCustomisation()
    {
        if (incartCr <= 0) return;
        if (PlayerData.currency < incartCr)
            CreatePromptPanel("NOT ENOUGH CURRENCY", "You do not have enough currency to make this purchase", ClosePromptPanel, null);
        else
            CreatePromptPanel("CONFIRM ACTION", "Do you really want to make this purchase?", AcceptPrompt, ClosePromptPanel);
    }

    bool AcceptCustomisation()
    {
        if (PlayerData.GetCurrency() < incartCr)
        {
            CreatePromptPanel("NOT ENOUGH CURRENCY", "You do not have enough currency to make this purchase", ClosePromptPanel, null);
            return false;
        }
        PlayerData.DeductCurrency(incartCr);
        // Stored before Back, whose revert then restores the look just bought.
        Commit();
        Log.Info($"customised {CurrentVehicle?.resourceName} for {incartCr}; balance {PlayerData.currency}");
        ClearCart();
        HidePrompt();
        Back();
        return true;
    }

    void Commit()
    {
        var v = CurrentVehicle;
        if (v == null) return;
        if (selectedColorID >= 0) Customisation.FitColour(v.resourceName, selectedColorID);
        if (selectedRimID >= 0) Customisation.FitRims(v.resourceName, selectedRimID);
        if (selectedUpgradeID >= 0) Customisation.RaiseUpgrade(v.resourceName, Customisation.UpgradeKinds[selectedUpgradeID]);
    }

    void ClearCart()
    {
        incartCr = bodyColPrice = rimPrice = upgradePrice = 0;
        selectedColorID = selectedRimID = selectedUpgradeID = -1;
    }

    /// <summary>Empties the cart and puts the truck's stored look back on the model (what was bought stays).</summary>
    public void RevertCustomizationChanges()
    {
        bool previewed = selectedColorID >= 0 || selectedRimID >= 0;
        ClearCart();
        var v = CurrentVehicle;
        if (previewed && v != null) RebuildModel(Customisation.Load(v.resourceName));
    }
}
