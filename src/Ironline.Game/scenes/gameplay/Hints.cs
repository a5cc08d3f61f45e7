using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Level;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>
/// The first-run hints of a run: a panel under the armour bar for the general hints, and the aircraft line above the
/// BLAST button. Neither takes a press. Builds after the power-ups and the captions: the hint panel and the captions
/// stack in one column under the armour bar (<see cref="HudTextColumn"/>), with the engine's short notices below them.
/// The run state tells the hints of swings and of taps on aircraft.
/// </summary>
internal static class HintsPart
{
    /// <summary>Where the column of the hint and the captions starts, in layout pixels below the top: under the armour bar
    /// and clear of the score box below which it starts, at 4:3 too.</summary>
    public const float ColumnTop = 172f;

    public static FirstRunHints Build(HudAndMenus hud, SettingsAndCaptions settings)
    {
        var panel = Ui(hud.Root, "HintPanel", new Vector2(0.5f, 1f), new Vector2(0f, -ColumnTop), new Vector2(1000f, 78f), new Vector2(0.5f, 1f));
        AddImage(panel, Palette.UiPanel);
        AddImage(Ui(panel, "Edge", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10f, 78f), new Vector2(0f, 0.5f)), Palette.UiAccent);
        var text = AddText(UiFill(panel, "Text", 12f), "", 34f, Palette.UiText);
        // Drawn under the pause and fail panels.
        panel.transform.SetSiblingIndex(hud.PauseMenu.transform.GetSiblingIndex());

        // Over the BLAST button (the fourth of the bar, 40 + 3 × 172 layout pixels from the left edge), pointing down at it.
        var aircraft = Ui(hud.Root, "AircraftHint", Vector2.Zero, new Vector2(40f + 3f * 172f + 75f, 250f), new Vector2(620f, 76f),
            new Vector2(0.5f, 0f));
        AddImage(aircraft, Palette.UiPanel);
        AddText(UiFill(aircraft, "Text", 10f), HowToPlay.Aircraft, 36f, Palette.UiAccent, bold: true);
        var pointer = Ui(aircraft, "Pointer", new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(28f, 28f));
        AddImage(pointer, Palette.UiPanel);
        pointer.transform.localRotation = Quat.Euler(0f, 0f, 45f);
        aircraft.transform.SetSiblingIndex(hud.PauseMenu.transform.GetSiblingIndex());

        var hints = hud.Root.AddComponent<FirstRunHints>(h =>
        {
            h.panel = panel;
            h.text = text;
            h.aircraftPanel = aircraft;
            h.lockText = HowToPlay.Lock;
            h.fireText = HowToPlay.Fire;
            h.coinText = HowToPlay.Coin;
            h.powerUpText = HowToPlay.PowerUps;
        });
        hud.Root.AddComponent<HudTextColumn>(c =>
        {
            c.hint = UiSystem.RectOf(panel);
            c.captions = settings.Captions;
            c.top = ColumnTop;
        });
        return hints;
    }
}
