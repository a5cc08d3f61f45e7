using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Model;
using Ironline.Game.Platform;

namespace Ironline.Game.Scenes;

/// <summary>Small helpers the scene data builds objects, meshes and UI with. Scene-building code only, never in ticks.</summary>
internal static class SceneKit
{
    // ---- objects ----

    public static GameObject Obj(Scene scene, string name, Transform? parent = null, Vector3 localPosition = default)
    {
        var go = new GameObject(name, scene);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A template root: kept for cloning, never run.</summary>
    public static GameObject Template(Scene scene, string name) => scene.CreateTemplate(name);

    /// <summary>Child of a template (or any object) placed locally.</summary>
    public static GameObject Child(GameObject parent, string name, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var go = new GameObject(name, parent.scene!);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        if (localRotation is { } r) go.transform.localRotation = r;
        return go;
    }

    public static MeshRenderer AddMesh(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    public static GameObject MeshObj(Scene scene, string name, Mesh mesh, Material material, Transform? parent = null,
        Vector3 localPosition = default)
    {
        var go = Obj(scene, name, parent, localPosition);
        AddMesh(go, mesh, material);
        return go;
    }

    public static GameObject MeshChild(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition = default)
    {
        var go = Child(parent, name, localPosition);
        AddMesh(go, mesh, material);
        return go;
    }

    // ---- UI ----

    /// <summary>Makes <paramref name="go"/> a screen canvas laid out at 1920 × 1080 and scaled to the window.</summary>
    public static Canvas ScreenCanvas(GameObject go, int sortingOrder = 0)
    {
        UiSystem.RectOf(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(1920f, 1080f);
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A UI element under <paramref name="parent"/>, anchored at <paramref name="anchor"/> (fractions of the parent).</summary>
    public static GameObject Ui(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = Child(parent, name);
        UiSystem.RectOf(go).Set(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return go;
    }

    /// <summary>An element that fills its parent, inset by <paramref name="inset"/> pixels on every side.</summary>
    public static GameObject UiFill(GameObject parent, string name, float inset = 0f)
    {
        var go = Child(parent, name);
        UiSystem.RectOf(go).Stretch(inset, inset, inset, inset);
        return go;
    }

    /// <summary>The fill of a health bar (see <see cref="PatternBar"/>).</summary>
    public static PatternBar AddPatternBar(GameObject go, Color color)
    {
        var img = go.AddComponent<PatternBar>();
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    public static Image AddImage(GameObject go, Color color, bool raycastTarget = false)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text AddText(GameObject go, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter,
        bool bold = false)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.shadowColor = new Color(0f, 0f, 0f, 0.55f);
        return t;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        AddText(Ui(parent, name, anchor, position, size), text, fontSize, color, alignment, bold);

    /// <summary>
    /// A button with a coloured face and a caption; <paramref name="onClick"/>, when given, is bound to its click event
    /// (a scene may bind it later, once the component it calls exists).
    /// </summary>
    public static Button ButtonUi(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color face, float fontSize = 40f, Action? onClick = null)
    {
        var go = Ui(parent, name, anchor, position, size);
        var img = AddImage(go, face, raycastTarget: true);
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick is not null) b.onClick.AddListener(onClick);
        var cap = UiFill(go, ObjectNames.Caption);
        AddText(cap, caption, fontSize, Palette.UiText, TextAnchor.MiddleCenter, bold: true);
        return b;
    }

    /// <summary>
    /// A horizontal bar that fills from the left: a dark back and a filled image on top, returned. A health bar is
    /// <paramref name="patterned"/>: with colour-safe markers on it shows its share by notches and stripes too.
    /// </summary>
    public static Image Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color back, Color fill,
        bool patterned = false)
    {
        var go = Ui(parent, name, anchor, position, size);
        AddImage(go, back);
        var f = UiFill(go, "Fill", 4f);
        var img = patterned ? AddPatternBar(f, fill) : AddImage(f, fill);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 1f;
        return img;
    }

    /// <summary>A slider drawn as a back and a fill rectangle; not draggable unless <paramref name="interactable"/>.</summary>
    public static Slider SliderUi(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color back, Color fill,
        bool interactable = false)
    {
        var go = Ui(parent, name, anchor, position, size);
        AddImage(go, back, raycastTarget: interactable);
        var area = UiFill(go, "Fill Area", 3f);
        var f = UiFill(area, "Fill");
        AddImage(f, fill);
        var s = go.AddComponent<Slider>();
        s.fillRect = UiSystem.RectOf(f);
        s.minValue = 0f;
        s.maxValue = 1f;
        s.value = 1f;
        s.interactable = interactable;
        return s;
    }
}
