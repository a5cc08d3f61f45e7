using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;

namespace Ironline;

/// <summary>
/// Scene 98, "widget demo": the menu widgets side by side on one screen, for looking at them in a window. A weapon
/// list in a scroll view (rows laid out by a vertical group, each row a horizontal strip, clipped by the viewport and
/// scrolled part way so a cut row shows at each edge), a strip of weapon toggles in a group, two loose toggles, and a
/// half-transparent panel that is not interactable over a striped background.
/// </summary>
public sealed class WidgetDemoScene : SceneData
{
    public const int Index = 98;

    private static readonly Color Background = new(0.09f, 0.11f, 0.16f);
    private static readonly Color Panel = new(0.16f, 0.19f, 0.27f);
    private static readonly Color Row = new(0.24f, 0.28f, 0.38f);
    private static readonly Color Accent = new(0.98f, 0.62f, 0.18f);
    private static readonly Color Box = new(0.32f, 0.36f, 0.46f);
    private static readonly string[] Weapons = { "Bolt", "Sniper", "Lightning", "Plasma Blast", "Red Eye" };

    public override int BuildIndex => Index;
    public override string Name => "widget demo";

    public override void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.tag = Cameras.MainCameraTag;
        cam.AddComponent<Camera>(c =>
        {
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Background;
        });

        var canvas = UiBuilder.ScreenCanvas(scene);
        UiBuilder.Text(canvas, "Title", "Widgets", 72, Color.white, new Vector2(60, -40), new Vector2(900, 100), TextAnchor.MiddleLeft, UiBuilder.TopLeft)
            .rectTransform.pivot = new Vector2(0f, 1f);

        // A vertical list of weapon rows in a scroll view, scrolled part way.
        var list = UiBuilder.ScrollView(canvas, "Weapon list", new Vector2(60, 60), new Vector2(760, 820), Panel, spacing: 12, inset: 16,
                                        anchor: UiBuilder.BottomLeft);
        list.rectTransform.pivot = Vector2.Zero;
        list.movementType = ScrollRect.MovementType.Elastic;
        var column = list.content!.GetComponent<VerticalLayoutGroup>()!;
        column.padding = RectOffset.All(12);
        for (int i = 0; i < 14; i++)
        {
            var row = UiBuilder.Image(list.content, "Row " + i, Row, Vector2.Zero, new Vector2(700, 110));
            var strip = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            strip.padding = new RectOffset(24, 16, 0, 0);
            strip.spacing = 16;
            strip.childAlignment = TextAnchor.MiddleLeft;
            strip.childControlWidth = true;
            strip.childForceExpandWidth = false;
            var name = UiBuilder.Text(row, "Name", Weapons[i % Weapons.Length], 40, Color.white, Vector2.Zero, new Vector2(10, 60), TextAnchor.MiddleLeft);
            name.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
            UiBuilder.Text(row, "Level", "Lv " + (1 + i % 4), 36, new Color(0.75f, 0.8f, 0.9f), Vector2.Zero, new Vector2(10, 60), TextAnchor.MiddleRight)
                .gameObject.AddComponent<LayoutElement>().preferredWidth = 110;
            UiBuilder.Button(row, "Upgrade", "Upgrade", Vector2.Zero, new Vector2(10, 76), Accent, fontSize: 32, labelColor: Background)
                .gameObject.AddComponent<LayoutElement>().preferredWidth = 200;
        }
        list.content.anchoredPosition = new Vector2(0, 240);

        // A horizontal strip of weapon toggles, one on at a time.
        var strip2 = UiBuilder.Image(canvas, "Weapon strip", Panel, new Vector2(-60, -160), new Vector2(980, 180), UiBuilder.TopRight);
        strip2.rectTransform.pivot = new Vector2(1f, 1f);
        var cards = strip2.gameObject.AddComponent<HorizontalLayoutGroup>();
        cards.padding = RectOffset.All(20);
        cards.spacing = 16;
        cards.childControlWidth = cards.childControlHeight = true;
        var group = strip2.gameObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < Weapons.Length; i++)
        {
            var card = UiBuilder.Image(strip2, Weapons[i], Row, Vector2.Zero, new Vector2(10, 10));
            var toggle = card.gameObject.AddComponent<Toggle>(t => t.targetGraphic = card);
            var glow = UiBuilder.Panel(card, "Selected", Accent);
            glow.rectTransform.Stretch(0, 0, 0, 120);
            glow.raycastTarget = false;
            toggle.graphic = glow;
            var label = UiBuilder.Text(card, "Label", Weapons[i], 30, Color.white, Vector2.Zero, Vector2.Zero);
            label.rectTransform.Stretch(6, 10, 6, 10);
            toggle.group = group;
            toggle.isOn = i == 3;
        }

        // Two loose toggles.
        UiBuilder.Toggle(canvas, "Music", "Music", new Vector2(-620, -420), new Vector2(360, 70), Box, Accent, isOn: true, anchor: UiBuilder.TopRight);
        UiBuilder.Toggle(canvas, "Shots", "Shot sounds", new Vector2(-620, -510), new Vector2(360, 70), Box, Accent, anchor: UiBuilder.TopRight);

        // A half-transparent, non-interactable panel over coloured stripes.
        for (int i = 0; i < 6; i++)
        {
            var hue = Color.HSVToRGB(i / 6f, 0.7f, 0.9f);
            UiBuilder.Image(canvas, "Stripe " + i, hue, new Vector2(-60 - i * 160, 60), new Vector2(160, 380), UiBuilder.BottomRight)
                .rectTransform.pivot = new Vector2(1f, 0f);
        }
        var faded = UiBuilder.Image(canvas, "Faded panel", Panel, new Vector2(-120, 100), new Vector2(840, 300), UiBuilder.BottomRight);
        faded.rectTransform.pivot = new Vector2(1f, 0f);
        faded.gameObject.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0.5f;
            g.interactable = false;
        });
        UiBuilder.Text(faded, "Note", "Half-transparent group", 40, Color.white, new Vector2(0, 70), new Vector2(780, 60));
        UiBuilder.Button(faded, "Locked", "Locked", new Vector2(0, -50), new Vector2(320, 90), Accent, fontSize: 36, labelColor: Background);
    }
}
