/*
 * Builds UI objects in code and hands back the component a caller is most likely to adjust next.
 * Nearly everything starts from CreateRect, which makes a child stretched over its parent, and its
 * longer overload then swaps the stretch for an anchored box. Composite controls put an Image on
 * their root object, hang labels and other parts below it as children, and add the control
 * component to the same root, wired to those parts. No state is kept here, so calls depend only on
 * the parent passed in, which for screen elements should sit under a canvas.
 */
using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>Shortcuts for building screens by code. Sizes and positions are reference units (1280×720).</summary>
public static class UIFactory
{
    /// <summary>
    /// With a null parent the canvas object stands at the top of the hierarchy. The RectTransform
    /// and CanvasScaler are added first, so both are already on the object when the Canvas arrives.
    /// </summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.layer = 5;
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element; stretched over its parent unless placed afterwards.</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.layer = 5;
        // Stretch returns the RectTransform, which is what lets the overload below chain Place
        // onto the result.
        return go.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>
    /// Place runs after the stretch, so its anchor, position and size are the ones that hold. A
    /// null pivot is passed on for Place to deal with.
    /// </summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        CreateRect(parent, name).Place(anchor, position, size, pivot);

    /// <summary>A panel: a stretched, coloured image.</summary>
    public static Image CreatePanel(Transform parent, string name, Color color)
    {
        var rt = CreateRect(parent, name);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>
    /// Takes the same steps as CreatePanel but with a fixed box instead of a stretched one. The
    /// sprite is assigned as given, null included.
    /// </summary>
    public static Image CreateImage(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A label filling its parent (place it afterwards for another box).</summary>
    public static Text CreateText(Transform parent, string name, string text, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateRect(parent, name);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        // Color.white is no compile-time constant and cannot be a default argument, so null stands
        // for it.
        t.color = color ?? Color.white;
        // Children are laid out after their parent and so lie on top of it. Leaving labels out of
        // pointer tests lets a press on a button's caption reach the button's own image.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Every argument is required here, which keeps this overload distinct from the one above.
    /// </summary>
    public static Text CreateText(Transform parent, string name, string text, int fontSize, TextAnchor alignment, Color color,
        Vector2 anchor, Vector2 position, Vector2 size)
    {
        var t = CreateText(parent, name, text, fontSize, alignment, color);
        // Replaces the full stretch set by the shorter overload.
        t.rectTransform.Place(anchor, position, size);
        return t;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? background = null, Color? textColor = null, int fontSize = 24)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = background ?? new Color(0.95f, 0.95f, 0.95f, 1f);
        var b = rt.gameObject.AddComponent<Button>();
        // The image is handed over explicitly, so it has to exist before this point.
        b.targetGraphic = img;
        // Without an action the button starts with no listeners; callers can still add them
        // through the returned button.
        if (onClick != null) b.onClick.AddListener(onClick);
        CreateText(rt.transform, "Text", label, fontSize, TextAnchor.MiddleCenter, textColor ?? new Color(0.2f, 0.2f, 0.2f, 1f));
        return b;
    }

    /// <summary>A horizontal slider: background, fill and handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min = 0, float max = 1, float value = 0)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = new Color(0.25f, 0.25f, 0.28f, 1f);
        // The fill and the handle each get their own stretched area, so the slider can move either
        // one relative to a parent as large as the whole control.
        var fillArea = CreateRect(rt.transform, "Fill Area");
        var fill = CreateRect(fillArea.transform, "Fill");
        fill.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.7f, 0.2f, 1f);
        var handleArea = CreateRect(rt.transform, "Handle Slide Area");
        var handle = CreateRect(handleArea.transform, "Handle").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.Y, 0));
        // Place set both anchors to the middle of the left edge. They are now pulled apart to span
        // the full height, so the size's zero Y means no height beyond the parent's, while X keeps
        // the handle as wide as the slider is tall: a 300×20 slider gets a handle 20 wide.
        handle.anchorMin = new Vector2(0, 0); handle.anchorMax = new Vector2(0, 1);
        handle.sizeDelta = new Vector2(size.Y, 0);
        var hImg = handle.gameObject.AddComponent<Image>();
        hImg.color = Color.white;
        var s = rt.gameObject.AddComponent<Slider>();
        s.targetGraphic = hImg;
        s.fillRect = fill;
        s.handleRect = handle;
        // The range goes in before the value, so the value is applied against these bounds and not
        // the component's defaults.
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        // Brings fill and handle in line with the starting value, now that both parts are
        // assigned.
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A toggle: box, check mark and a label to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, bool isOn = true)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        // A fully transparent image still yields a layout node, so the whole row, label included,
        // can take the pointer and not just the small box.
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        // The box is a square as high as the row, with its pivot on its left edge so that it
        // starts flush with the row's left side.
        var box = CreateRect(rt.transform, "Background").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.Y, size.Y), new Vector2(0, 0.5f));
        var boxImg = box.gameObject.AddComponent<Image>();
        boxImg.color = Color.white;
        var check = CreateRect(box.transform, "Checkmark").Stretch(5, 5, 5, 5);
        var checkImg = check.gameObject.AddComponent<Image>();
        checkImg.color = new Color(0.2f, 0.6f, 0.25f, 1f);
        checkImg.raycastTarget = false;
        // The font follows the row height: a row 40 high gets size 24, and its label starts at 50,
        // leaving a gap of 10 after the box.
        var text = CreateText(rt.transform, "Label", label, (int)(size.Y * 0.6f), TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(left: size.Y + 10);
        var t = rt.gameObject.AddComponent<Toggle>();
        t.targetGraphic = boxImg;
        t.graphic = checkImg;
        t.SetIsOnWithoutNotify(isOn);
        // Sets the mark's first visibility directly; a disabled graphic gets no layout node and so
        // is not drawn.
        checkImg.enabled = isOn;
        return t;
    }

    /// <summary>
    /// The options are read once, into a new list. The sequence may be empty but not null, since
    /// ToList throws on null.
    /// </summary>
    public static Dropdown CreateDropdown(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, IEnumerable<string> options)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = Color.white;
        var caption = CreateText(rt.transform, "Label", "", (int)(size.Y * 0.5f), TextAnchor.MiddleLeft, new Color(0.15f, 0.15f, 0.15f, 1f));
        // The wider right margin keeps long captions clear of the arrow, which sits 10 units from
        // that edge.
        caption.rectTransform.Stretch(left: 10, right: 30);
        var arrow = CreateText(rt.transform, "Arrow", "v", (int)(size.Y * 0.45f), TextAnchor.MiddleRight, new Color(0.3f, 0.3f, 0.3f, 1f));
        arrow.rectTransform.Stretch(right: 10);
        var d = rt.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = img;
        d.captionText = caption;
        d.AddOptions(options.ToList());
        return d;
    }

    /// <summary>
    /// The placeholder and the typed text are two labels with the same margins and font size, so
    /// one takes the other's exact place.
    /// </summary>
    public static InputField CreateInputField(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string placeholderText = "Enter text...")
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = Color.white;
        // Half the height, cut to a whole number: a field 45 high gives size 22.
        var ph = CreateText(rt.transform, "Placeholder", placeholderText, (int)(size.Y * 0.5f), TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.5f, 0.8f));
        ph.rectTransform.Stretch(left: 10, right: 10);
        ph.fontStyle = FontStyle.Italic;
        var txt = CreateText(rt.transform, "Text", "", (int)(size.Y * 0.5f), TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.1f, 1f));
        txt.rectTransform.Stretch(left: 10, right: 10);
        var f = rt.gameObject.AddComponent<InputField>();
        f.targetGraphic = img;
        f.textComponent = txt;
        f.placeholder = ph;
        return f;
    }
}
