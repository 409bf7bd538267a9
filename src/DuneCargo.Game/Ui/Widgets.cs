using System.Globalization;
using DuneCargo.Engine;

namespace DuneCargo.Game.Ui;

/// <summary>A bar that fills from the left with <see cref="value"/> (0..1): a truck's speed or grip.</summary>
public sealed class StatBar : Behaviour
{
    public Image? fill;
    public Text? caption;

    public float value
    {
        get => fill != null ? fill.fillAmount : 0f;
        set { if (fill != null) fill.fillAmount = Mathf.Clamp01(value); }
    }
}

/// <summary>A price with the coin in front of it; <see cref="affordable"/> off shows it in the warning colour.</summary>
public sealed class PriceTag : Behaviour
{
    public Text? amount;
    public Image? coin;
    int price;
    bool canPay = true;

    public int value
    {
        get => price;
        set { price = value; Show(); }
    }

    public bool affordable
    {
        get => canPay;
        set { canPay = value; Show(); }
    }

    void Show()
    {
        if (amount == null) return;
        amount.text = price.ToString("N0", CultureInfo.InvariantCulture);
        amount.color = canPay ? UiStyle.Gold : UiStyle.Warning;
    }
}

/// <summary>A tile of a grid (a truck, a track): picture, caption, and a padlock over it while <see cref="locked"/>.</summary>
public sealed class GridTile : Behaviour
{
    public Button? button;
    public Image? picture;
    public Text? caption;
    public GameObject? lockMark;
    bool isLocked;

    /// <summary>A locked tile can still be focused and pressed (to say what unlocks it); it only looks shut.</summary>
    public bool locked
    {
        get => isLocked;
        set
        {
            isLocked = value;
            if (lockMark != null) lockMark.SetActive(value);
            if (picture != null) picture.color = value ? UiStyle.Locked : Color.white;
        }
    }
}
