using Ironline.Engine.Storage;

namespace Ironline.Game.Model;

/// <summary>
/// The settings that change how a run plays or what its state holds: the weapons on the three turret positions and
/// the best score (the run shows it and its checksum holds it). A replay keeps them as key → whole number and plays
/// its run with them; the player's own settings stay as they were. A setting that changes play belongs here (its key
/// in <see cref="Keys"/>), so replays keep it without a change of their format.
/// </summary>
public static class PlaySettings
{
    /// <summary>Every key a replay records.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        SettingKeys.LeftSelectIndex, SettingKeys.MiddleSelectIndex, SettingKeys.RightSelectIndex, SettingKeys.TotalScore,
    ];

    /// <summary>The stored values of <see cref="Keys"/> (a key the store lacks is left out).</summary>
    public static Dictionary<string, int> Read(SettingsStore settings)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in Keys)
            if (settings.HasKey(key)) values[key] = settings.GetInt(key);
        return values;
    }
}
