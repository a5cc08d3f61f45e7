using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Level;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Sound;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The gameplay scene's settings screen, captions and warning sounds.</summary>
internal sealed record SettingsAndCaptions(SettingsMenu Settings, CaptionsView Captions, SoundCues Cues, AssistRecord Assist);

/// <summary>
/// Puts on the HUD what the settings reach in a run: the settings screen over the pause menu (its SETTINGS button opens
/// it), the captions under the armour bar, the warning sounds said as captions (low armour, a power-up ready), and the
/// assist's record with its line on the fail panel. Nothing here adds an active object before it shows, so a run with
/// the default settings keeps the same objects. Builds after the power-ups.
/// </summary>
internal static class SettingsAndCaptionsPart
{
    public const int CaptionLines = 3;

    public static SettingsAndCaptions Build(HudAndMenus hud)
    {
        var root = hud.Root;
        // The clicks of the settings screen, on the HUD's own object (no object of its own).
        var clicks = root.AddComponent<AudioSource>(a => a.volume = 0.8f);
        var settings = SettingsScreen.Build(root, clicks, effectsFollowSwitch: true);
        var pausePanel = hud.PauseMenu.transform.Find(ObjectNames.Panel)!;
        var open = pausePanel.Find(HudAndMenusPart.SettingsButtonName)!.GetComponent<Button>()!;
        open.onClick.AddListener(() => MusicPrefabs.PlayClick(clicks));
        open.onClick.AddListener(() => settings.Open());

        var captions = CaptionsHolder(hud);

        var cues = root.AddComponent<SoundCues>(c =>
        {
            c.lowArmour = Clips.ArmourWarning;
            c.ready = Clips.ReadyChime;
        });

        var badge = hud.FailMenu.transform.Find(ObjectNames.Panel + "/" + HudAndMenusPart.AssistBadgeName)!.gameObject;
        var assist = root.AddComponent<AssistRecord>(r => r.badge = badge);
        return new SettingsAndCaptions(settings, captions, cues, assist);
    }

    /// <summary>Three caption lines under the armour bar, over the sky, drawn beneath the menus.</summary>
    private static CaptionsView CaptionsHolder(HudAndMenus hud)
    {
        var holder = Ui(hud.Root, "Captions", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1400f, CaptionLines * 62f),
            new Vector2(0.5f, 1f));
        holder.transform.SetSiblingIndex(hud.PauseMenu.transform.GetSiblingIndex());
        var lines = new RectTransform[CaptionLines];
        var texts = new Text[CaptionLines];
        for (int i = 0; i < CaptionLines; i++)
        {
            var back = Ui(holder, "Line" + i, new Vector2(0.5f, 1f), new Vector2(0f, -i * 62f), new Vector2(800f, 54f), new Vector2(0.5f, 1f));
            AddImage(back, new Color(0f, 0f, 0f, 0.72f));
            texts[i] = Label(back, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1380f, 54f), 34f, Palette.UiText);
            lines[i] = UiSystem.RectOf(back);
            back.SetActive(false);
        }
        return hud.Root.AddComponent<CaptionsView>(v =>
        {
            v.holder = holder;
            v.lines = lines;
            v.texts = texts;
        });
    }

    /// <summary>The warning sounds, made once per process.</summary>
    private static class Clips
    {
        private static readonly Lazy<AudioClip> _low = new(AudioSynth.ArmourWarning), _ready = new(AudioSynth.ReadyChime);
        public static AudioClip ArmourWarning => _low.Value;
        public static AudioClip ReadyChime => _ready.Value;
    }
}
