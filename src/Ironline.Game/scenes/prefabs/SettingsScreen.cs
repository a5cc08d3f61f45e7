using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Menus;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>
/// The settings screen of the main menu and the pause menu: a shade over the whole screen holding a panel of
/// 1560 × 940 layout pixels in its middle (the section tabs along the top, eight rows, the help and message lines, a
/// key hint and BACK), which fits the 1920 × 1080 layout at 16:9 (800 × 450 included) and the wider-than-tall one of
/// 4:3 (about 1660 × 1250). Hidden until opened.
/// </summary>
internal static class SettingsScreen
{
    public const int VisibleRows = 8;
    private const float PanelWidth = 1560f, PanelHeight = 940f, RowWidth = 1480f, RowHeight = 68f, RowStep = 76f, CellHeight = 56f;

    /// <summary>
    /// Builds the screen as the last child of <paramref name="canvasRoot"/> (so it draws over the rest of that canvas).
    /// <paramref name="effectsFollowSwitch"/>: the sound switch also switches the effects at once (the gameplay scene).
    /// </summary>
    public static SettingsMenu Build(GameObject canvasRoot, AudioSource? clicks, bool effectsFollowSwitch)
    {
        var shade = UiFill(canvasRoot, "SettingsScreen");
        AddImage(shade, new Color(0f, 0f, 0f, 0.62f), raycastTarget: true);
        var panel = Ui(shade, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        AddImage(panel, new Color(0.09f, 0.08f, 0.10f, 0.95f), raycastTarget: true);
        var topLeft = new Vector2(0f, 1f);
        Label(panel, "Title", "SETTINGS", topLeft, new Vector2(40f, -28f), new Vector2(430f, 84f), 62f, Palette.UiText, TextAnchor.MiddleLeft,
            bold: true).rectTransform.pivot = topLeft;

        var tabs = new Button[SettingsMenu.Sections.Length];
        var faces = new Image[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            tabs[i] = ButtonUi(panel, "Tab" + SettingsMenu.Sections[i], SettingsMenu.Sections[i], topLeft, new Vector2(480f + i * 262f, -34f),
                new Vector2(250f, 72f), Palette.UiButtonAlt, 30f);
            tabs[i].rectTransform.pivot = topLeft;
            faces[i] = (Image)tabs[i].targetGraphic!;
        }

        var rows = new SettingsRowView[VisibleRows];
        for (int i = 0; i < rows.Length; i++) rows[i] = Row(panel, i);
        var arrowColour = Palette.UiAccent;
        var above = Label(panel, "MoreAbove", "↑ more", new Vector2(1f, 1f), new Vector2(-40f, -118f), new Vector2(200f, 30f), 24f, arrowColour,
            TextAnchor.MiddleRight).gameObject;
        above.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 1f);
        float below = -140f - VisibleRows * RowStep + 8f;
        var belowMark = Label(panel, "MoreBelow", "↓ more", new Vector2(1f, 1f), new Vector2(-40f, below), new Vector2(200f, 30f), 24f, arrowColour,
            TextAnchor.MiddleRight).gameObject;
        belowMark.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 1f);

        var help = Label(panel, "Help", "", topLeft, new Vector2(40f, below - 30f), new Vector2(1180f, 70f), 28f, Palette.UiText,
            TextAnchor.UpperLeft);
        help.rectTransform.pivot = topLeft;
        var message = Label(panel, "Message", "", topLeft, new Vector2(40f, below - 104f), new Vector2(1180f, 40f), 28f, Palette.UiAccent,
            TextAnchor.MiddleLeft);
        message.rectTransform.pivot = topLeft;
        var hint = Label(panel, "Keys", "↑ ↓ choose   ← → change   Enter select   Tab section   Esc back", Vector2.Zero, new Vector2(40f, 16f),
            new Vector2(1180f, 34f), 22f, new Color(1f, 0.97f, 0.92f, 0.6f), TextAnchor.MiddleLeft);
        hint.rectTransform.pivot = Vector2.Zero;
        var close = ButtonUi(panel, "Back", "BACK", new Vector2(1f, 0f), new Vector2(-40f, 26f), new Vector2(260f, 86f), Palette.UiButton, 40f);
        close.rectTransform.pivot = new Vector2(1f, 0f);

        shade.SetActive(false);
        return canvasRoot.AddComponent<SettingsMenu>(m =>
        {
            m.panel = shade;
            m.tabs = tabs;
            m.tabFaces = faces;
            m.rows = rows;
            m.help = help;
            m.message = message;
            m.close = close;
            m.moreAbove = above;
            m.moreBelow = belowMark;
            m.effectsFollowSwitch = effectsFollowSwitch;
            m.clicks = clicks;
            m.clickClip = clicks != null ? MusicPrefabs.Click : null;
        });
    }

    /// <summary>Row <paramref name="i"/>: its face, the label on the left, and on the right the arrows round the value (the
    /// settings screen moves the first cell and shows the second for a binding).</summary>
    private static SettingsRowView Row(GameObject panel, int i)
    {
        var root = Ui(panel, "Row" + i, new Vector2(0.5f, 1f), new Vector2(0f, -140f - i * RowStep), new Vector2(RowWidth, RowHeight),
            new Vector2(0.5f, 1f));
        var back = AddImage(root, new Color(1f, 1f, 1f, 0.05f), raycastTarget: true);
        var face = root.AddComponent<Button>();
        face.targetGraphic = back;
        var label = Label(root, "Label", "", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(780f, RowHeight - 8f), 34f, Palette.UiText,
            TextAnchor.MiddleLeft);
        label.rectTransform.pivot = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        var cellA = ButtonUi(root, "Value", "", right, new Vector2(SettingsMenu.ValueX, 0f), new Vector2(SettingsMenu.ValueCellWidth, CellHeight),
            new Color(0f, 0f, 0f, 0.35f), 32f);
        var cellB = ButtonUi(root, "Pad", "", right, new Vector2(SettingsMenu.BindingPadX, 0f),
            new Vector2(SettingsMenu.BindingCellWidth, CellHeight), Palette.UiButtonAlt, 32f);
        var left = ButtonUi(root, "Less", "←", right, new Vector2(-600f, 0f), new Vector2(70f, CellHeight), Palette.UiButtonAlt, 34f);
        var more = ButtonUi(root, "More", "→", right, new Vector2(-50f, 0f), new Vector2(70f, CellHeight), Palette.UiButtonAlt, 34f);
        cellB.gameObject.SetActive(false);
        return new SettingsRowView
        {
            root = root, face = face, back = back, label = label,
            cellA = cellA, textA = cellA.GetComponentInChildren<Text>(includeInactive: true)!,
            cellB = cellB, textB = cellB.GetComponentInChildren<Text>(includeInactive: true)!,
            left = left, right = more,
        };
    }
}
