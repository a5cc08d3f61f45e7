using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.UI;

/// <summary>
/// Shorthands for building UI in scene data and tests. Positions and sizes are in the canvas's reference pixels
/// (1920×1080 for a screen canvas); <c>anchor</c> is the point of the parent the element hangs from
/// ((0,0) bottom-left, (0.5,0.5) centre, (1,1) top-right) and the element's pivot is its centre unless given.
/// </summary>
public static class UiBuilder
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>A screen-space canvas (1920×1080 reference, matching width and height equally) as a root object.</summary>
    public static Canvas ScreenCanvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, scene);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    /// <summary>
    /// A world-space canvas of <paramref name="size"/> canvas units, <paramref name="unitsPerMetre"/> units to a metre,
    /// placed at <paramref name="position"/> (optionally under a parent).
    /// </summary>
    public static Canvas WorldCanvas(Scene scene, string name, Vector3 position, Vector2 size, float unitsPerMetre = 100f, Transform? parent = null)
    {
        var go = new GameObject(name, scene);
        if (parent != null) go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        go.transform.position = position;
        go.transform.localScale = new Vector3(1f / unitsPerMetre, 1f / unitsPerMetre, 1f / unitsPerMetre);
        return go.AddComponent<Canvas>(c => c.renderMode = RenderMode.WorldSpace);
    }

    /// <summary>A child element with a rectangle and nothing else (a group).</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent.gameObject.scene ?? throw new InvalidOperationException("parent has no scene"));
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        var a = anchor ?? Center;
        rt.Set(a, a, pivot ?? Center, anchoredPosition, size);
        return rt;
    }

    public static RectTransform Element(Component parent, string name, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null) =>
        Element(parent.transform, name, anchoredPosition, size, anchor, pivot);

    /// <summary>A plain coloured rectangle (give it a sprite or a fill afterwards).</summary>
    public static Image Image(Component parent, string name, Color color, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = Element(parent, name, anchoredPosition, size, anchor, pivot);
        return rt.gameObject.AddComponent<Image>(i => i.color = color);
    }

    /// <summary>An image drawn as a bar filled from one edge to <paramref name="fillAmount"/>.</summary>
    public static Image FilledImage(Component parent, string name, Color color, Vector2 anchoredPosition, Vector2 size, float fillAmount,
                                    FillMethod method = FillMethod.Horizontal, Vector2? anchor = null)
    {
        var img = Image(parent, name, color, anchoredPosition, size, anchor);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillAmount = fillAmount;
        return img;
    }

    /// <summary>A full-size coloured panel stretched over its parent (children go inside it).</summary>
    public static Image Panel(Component parent, string name, Color color)
    {
        var rt = Element(parent, name, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt.gameObject.AddComponent<Image>(i => i.color = color);
    }

    public static Text Text(Component parent, string name, string text, float fontSize, Color color, Vector2 anchoredPosition, Vector2 size,
                            TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var rt = Element(parent, name, anchoredPosition, size, anchor);
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color;
            t.alignment = alignment;
        });
    }

    /// <summary>A button: a coloured image with a centred label child; <paramref name="onClick"/> is added as a listener.</summary>
    public static Button Button(Component parent, string name, string label, Vector2 anchoredPosition, Vector2 size, Color color,
                                Action? onClick = null, Vector2? anchor = null, float fontSize = 40f, Color? labelColor = null)
    {
        var img = Image(parent, name, color, anchoredPosition, size, anchor);
        var button = img.gameObject.AddComponent<Button>(b => b.targetGraphic = img);
        if (label.Length > 0)
        {
            var t = Text(img, "Text", label, fontSize, labelColor ?? Mathematics.Color.white, Vector2.Zero, size);
            t.rectTransform.Stretch();
        }
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A horizontal slider: a background track, a fill area with a fill, and a round handle; value 0..1 unless changed.
    /// </summary>
    public static Slider Slider(Component parent, string name, Vector2 anchoredPosition, Vector2 size, Color track, Color fill, Color handle,
                                float value = 0f, Vector2? anchor = null)
    {
        var root = Element(parent, name, anchoredPosition, size, anchor);
        var bg = Panel(root, "Background", track);
        bg.rectTransform.Stretch(0f, size.Y * 0.3f, 0f, size.Y * 0.3f);
        var fillArea = Element(root, "Fill Area", Vector2.Zero, Vector2.Zero);
        fillArea.Stretch(0f, size.Y * 0.3f, 0f, size.Y * 0.3f);
        var fillImg = Panel(fillArea, "Fill", fill);
        var handleArea = Element(root, "Handle Slide Area", Vector2.Zero, Vector2.Zero);
        handleArea.Stretch(size.Y * 0.5f, 0f, size.Y * 0.5f, 0f);
        var handleRect = Element(handleArea, "Handle", Vector2.Zero, new Vector2(size.Y, 0f));
        handleRect.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), Center, Vector2.Zero, new Vector2(size.Y, 0f));
        var handleImg = handleRect.gameObject.AddComponent<Image>(i => i.color = handle);
        handleImg.sprite = null;
        var slider = root.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fillImg.rectTransform;
            s.handleRect = handleRect;
            s.targetGraphic = handleImg;
        });
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A toggle: a box (the tinted target) at the left holding a check mark shown while on, and a label filling the
    /// rest that takes taps too; joins <paramref name="group"/> when given.
    /// </summary>
    public static Toggle Toggle(Component parent, string name, string label, Vector2 anchoredPosition, Vector2 size, Color box, Color check,
                                bool isOn = false, ToggleGroup? group = null, Vector2? anchor = null, float fontSize = 36f, Color? labelColor = null)
    {
        var root = Element(parent, name, anchoredPosition, size, anchor);
        float side = size.Y;
        var background = Image(root, "Background", box, new Vector2(side * 0.5f, 0f), new Vector2(side, side), Left);
        var mark = Image(background, "Checkmark", check, Vector2.Zero, new Vector2(side * 0.6f, side * 0.6f));
        mark.raycastTarget = false;
        if (label.Length > 0)
        {
            var t = Text(root, "Label", label, fontSize, labelColor ?? Mathematics.Color.white, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
            t.rectTransform.Stretch(side * 1.3f, 0f, 0f, 0f);
            t.raycastTarget = true; // a tap on the label flips the toggle too
        }
        var toggle = root.gameObject.AddComponent<Toggle>(tg =>
        {
            tg.targetGraphic = background;
            tg.graphic = mark;
        });
        toggle.SetIsOnWithoutNotify(isOn);
        mark.enabled = isOn;
        if (group != null) toggle.group = group;
        return toggle;
    }

    /// <summary>
    /// A scroll view: a background that takes presses and drags, a "Viewport" stretched over it (inset by
    /// <paramref name="inset"/>) that clips, and a "Content" inside it, laid out by a vertical (or, for a sideways
    /// view, horizontal) group <paramref name="spacing"/> apart that stretches the items across and keeps their own
    /// length, and sized to its items by a fitter. Add items under <c>content</c>.
    /// </summary>
    public static ScrollRect ScrollView(Component parent, string name, Vector2 anchoredPosition, Vector2 size, Color background,
                                        bool sideways = false, float spacing = 8f, float inset = 8f, Vector2? anchor = null)
    {
        var bg = Image(parent, name, background, anchoredPosition, size, anchor);
        var viewport = Element(bg, "Viewport", Vector2.Zero, Vector2.Zero);
        viewport.Stretch(inset, inset, inset, inset);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Element(viewport, "Content", Vector2.Zero, Vector2.Zero);
        HorizontalOrVerticalLayoutGroup group;
        if (sideways)
        {
            content.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
            group = content.gameObject.AddComponent<HorizontalLayoutGroup>();
            group.childControlHeight = true;
            group.childForceExpandWidth = false;
            content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
            group = content.gameObject.AddComponent<VerticalLayoutGroup>();
            group.childControlWidth = true;
            group.childForceExpandHeight = false;
            content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        group.spacing = spacing;
        return bg.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.viewport = viewport;
            s.content = content;
            s.horizontal = sideways;
            s.vertical = !sideways;
        });
    }

    /// <summary>A strip or column of children placed by a layout group, <paramref name="spacing"/> apart.</summary>
    public static T Group<T>(Component parent, string name, Vector2 anchoredPosition, Vector2 size, float spacing = 8f, Vector2? anchor = null)
        where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var rt = Element(parent, name, anchoredPosition, size, anchor);
        var g = rt.gameObject.AddComponent<T>();
        g.spacing = spacing;
        return g;
    }
}
