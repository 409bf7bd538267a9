/*
 * Keeps an index into options, shows that option in the caption and builds a pop-up list to change
 * it. A click toggles Show and Hide. Show creates a blocker and a list of buttons under the root
 * canvas; a list button closes the list and then sets value, while the blocker only closes it. Set
 * clamps the index, refreshes the caption and raises onValueChanged if the index changed. The
 * pop-up objects are not children of the control, so disabling or destroying it has to call Hide.
 */
using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// A choice from a list. A click opens the list over everything else on its canvas; picking an entry sets
/// <see cref="value"/>; a click outside closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class OptionData
    {
        public string text = "";
        public Sprite? image;
        public OptionData() { }
        public OptionData(string text) { this.text = text; }
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
    }

    [Serializable] public sealed class DropdownEvent : UIEvent<int> { }

    public Text? captionText;
    public Image? captionImage;
    public List<OptionData> options = new();
    int m_Value;
    public DropdownEvent onValueChanged = new();

    /// <summary>Look of the opened list.</summary>
    public Color listColor = new(0.97f, 0.97f, 0.97f, 1f);
    public Color itemTextColor = new(0.15f, 0.15f, 0.15f, 1f);
    public Color selectedItemColor = new(0.8f, 0.88f, 1f, 1f);
    public int itemFontSize = 0;

    [NonSerialized] GameObject? list, blocker;

    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    /// <summary>
    /// Also asks whether the list is alive, since it can be destroyed from outside, for example
    /// together with its canvas.
    /// </summary>
    public bool isExpanded => list != null && list.IsAlive;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0; without options the index is 0.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // The same index raises no event, but the caption is refreshed in case the option's
        // content changed.
        if (v == m_Value) { RefreshShownValue(); return; }
        m_Value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        // An index outside options, as with an empty list, blanks the caption text and turns the
        // image off.
        var o = m_Value >= 0 && m_Value < options.Count ? options[m_Value] : null;
        if (captionText != null && captionText) captionText.text = o?.text ?? "";
        if (captionImage != null && captionImage)
        {
            captionImage.sprite = o?.image;
            captionImage.enabled = o?.image != null;
        }
    }

    /// <summary>
    /// The first option added to an empty list is already the selected one at index 0, so the
    /// caption must follow; no event is raised.
    /// </summary>
    public void AddOptions(List<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(List<OptionData> data) { options.AddRange(data); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); m_Value = 0; RefreshShownValue(); }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable() { base.OnDisable(); Hide(); }
    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list below the control, as the last children of its root canvas.</summary>
    public void Show()
    {
        if (isExpanded || options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas == null) return;
        var rt = GetComponent<RectTransform>()!;
        var canvasRt = canvas.GetComponent<RectTransform>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetScreenCorners(corners);
        var canvasM = canvasRt.localToScreenMatrix;
        // A canvas scaled to zero has no inverse. Leaving before anything is created avoids a
        // half-built list.
        if (!Matrix3x2.Invert(canvasM, out var inv)) return;
        var topLeft = Vector2.Transform(corners[0], inv); // bottom-left of the control = top-left of the list
        var topRight = Vector2.Transform(corners[3], inv);
        float itemH = MathF.Max(20f, rt.rect.height);
        float width = MathF.Max(40f, (topRight - topLeft).Length());

        // Created before the list, so as the earlier sibling it lies under it and gets only the
        // clicks that miss the list.
        blocker = new GameObject("Blocker", canvas.transform);
        var brt = blocker.AddComponent<RectTransform>().Stretch();
        var bimg = blocker.AddComponent<Image>();
        bimg.color = Color.clear;
        var bbtn = blocker.AddComponent<Button>();
        bbtn.transition = Transition.None;
        bbtn.onClick.AddListener(Hide);

        list = new GameObject("Dropdown List", canvas.transform);
        var lrt = list.AddComponent<RectTransform>();
        // The canvas rectangle is centred on its origin, so the converted corner works as an
        // offset from the (0.5, 0.5) anchor. The (0, 1) pivot lets the list hang down from there:
        // 5 items of 30 make it 150 high.
        lrt.Place(new Vector2(0.5f, 0.5f), topLeft, new Vector2(width, itemH * options.Count), new Vector2(0, 1));
        list.AddComponent<Image>().color = listColor;
        list.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.35f);
        int fontSize = itemFontSize > 0 ? itemFontSize : captionText != null ? captionText.fontSize : (int)(itemH * 0.5f);
        for (int i = 0; i < options.Count; i++)
        {
            // A copy for each pass; the lambda would otherwise share i, which equals options.Count
            // by the time of a click.
            int index = i;
            var item = new GameObject($"Item {i}: {options[i].text}", list.transform);
            item.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(0, -itemH * i), new Vector2(width, itemH), new Vector2(0, 1));
            var bg = item.AddComponent<Image>();
            bg.color = i == m_Value ? selectedItemColor : listColor;
            var b = item.AddComponent<Button>();
            // Closes first, so onValueChanged handlers already find isExpanded false.
            b.onClick.AddListener(() => { Hide(); value = index; });
            var label = new GameObject("Item Label", item.transform);
            label.AddComponent<RectTransform>().Stretch(left: 10, right: 6);
            var t = label.AddComponent<Text>();
            t.text = options[i].text;
            t.fontSize = fontSize;
            t.color = itemTextColor;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
        }
    }

    public void Hide()
    {
        if (list != null) { Destroy(list); list = null; }
        if (blocker != null) { Destroy(blocker); blocker = null; }
    }
}
