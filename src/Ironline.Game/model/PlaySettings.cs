using Ironline.Engine.Hosting;
using Ironline.Engine.Storage;

namespace Ironline.Game.Model;

/// <summary>
/// What of the player's settings a replay keeps and plays its run with, as settings key → whole number: the settings
/// that change play (<see cref="GameSettings.PlayAffecting"/>: the assist, fire as hold or toggle, the gamepad
/// pointer's speed, the screen shake and every game action's bindings), and the stored values the run reads as it
/// plays (<see cref="StateKeys"/>: the weapons on the three turret positions, the best score the run shows and its
/// checksum holds, and the first-run hints already shown, so the replay shows the hints the run showed).
/// <para>While a replay plays (<see cref="Begin"/> to <see cref="End"/>) these values stand over the player's own in
/// the settings store, and every write of the game stays in that overlay: watching saves nothing, and the player's
/// settings are applied again afterwards. A setting that changes play belongs in <see cref="GameSettings.PlayAffecting"/>,
/// so replays keep it without a change of their format.</para>
/// </summary>
public static class PlaySettings
{
    /// <summary>The stored values a run reads as it plays, beside the settings of <see cref="GameSettings.PlayAffecting"/>.</summary>
    public static readonly IReadOnlyList<string> StateKeys =
    [
        SettingKeys.LeftSelectIndex, SettingKeys.MiddleSelectIndex, SettingKeys.RightSelectIndex, SettingKeys.TotalScore,
        SettingKeys.HintsShown, SettingKeys.AircraftHintCount,
    ];

    /// <summary>Every key a replay of <paramref name="host"/> records.</summary>
    public static IEnumerable<string> Keys(EngineHost host)
    {
        foreach (var key in StateKeys) yield return key;
        foreach (var (key, _) in GameSettings.Of(host).PlayAffecting()) yield return key;
    }

    /// <summary>The values a replay records now (a stored value the store lacks is left out).</summary>
    public static Dictionary<string, int> Read(EngineHost host)
    {
        var settings = host.Settings;
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in StateKeys)
            if (settings.HasKey(key)) values[key] = settings.GetInt(key);
        foreach (var (key, value) in GameSettings.Of(host).PlayAffecting()) values[key] = value;
        return values;
    }

    /// <summary>
    /// Lays a replay's <paramref name="values"/> over the player's settings (a key it lacks reads as missing) and
    /// applies them; nothing is saved until <see cref="End"/>.
    /// </summary>
    public static void Begin(EngineHost host, IReadOnlyDictionary<string, int> values)
    {
        var keys = new HashSet<string>(Keys(host), StringComparer.Ordinal);
        foreach (var k in values.Keys) keys.Add(k);
        host.Settings.BeginOverlay(keys, values);
        GameSettings.Of(host).ReloadPlayAffecting();
    }

    /// <summary>
    /// Takes the overlay away (with whatever the game wrote to it) and applies the player's own settings again; full
    /// screen and the frame-time overlay, which the window's keys may have switched meanwhile, are kept as they are.
    /// </summary>
    public static void End(EngineHost host)
    {
        if (!host.Settings.overlaid) return;
        host.Settings.EndOverlay();
        var settings = GameSettings.Of(host);
        settings.ReloadPlayAffecting();
        settings.StoreWindowKeys();
    }
}
