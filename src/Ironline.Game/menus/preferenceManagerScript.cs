using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Game.Model;

namespace Ironline.Game.Menus;

/// <summary>
/// Progress kept in the settings store: the weapon upgrade levels (five in the game), the best score, the weapons chosen
/// for the three turret positions and three counters. Every instance resets the upgrade levels to 0 when it is created,
/// so an upgrade lasts until the next scene that holds one loads.
/// </summary>
public class preferenceManagerScript : Behaviour
{
    private string timesPlayedString = SettingKeys.TimesPlayed;
    private string LeftSelectIndex = SettingKeys.LeftSelectIndex;
    private string middleSelectIndex = SettingKeys.MiddleSelectIndex;
    private string RightSelectIndex = SettingKeys.RightSelectIndex;
    private string totalPlaneDestroyed = SettingKeys.TotalPlaneDestroyed;
    private string totalDeaths = SettingKeys.TotalDeaths;
    private string totalScore = SettingKeys.TotalScore;
    private string turret1Level = SettingKeys.Turret1Level;
    private string turret2Level = SettingKeys.Turret2Level;
    private string turret3Level = SettingKeys.Turret3Level;
    private string turret4Level = SettingKeys.Turret4Level;
    private string turret5Level = SettingKeys.Turret5Level;

    /// <summary>How many weapons have a level (the scene data sets it from its weapon table; five in the game).</summary>
    public int turretCount = 5;

    protected override void Awake() => turretLevelReset();

    /// <summary>The key of weapon 0 to <see cref="turretCount"/> − 1, or null for any other index; weapons after the
    /// fifth are kept under "turret6Level" and on.</summary>
    private string? LevelKey(int turretIndex) => turretIndex switch
    {
        0 => turret1Level,
        1 => turret2Level,
        2 => turret3Level,
        3 => turret4Level,
        4 => turret5Level,
        _ when turretIndex > 4 && turretIndex < turretCount => "turret" + (turretIndex + 1).ToString(CultureInfo.InvariantCulture) + "Level",
        _ => null,
    };

    public void turretLevelReset()
    {
        for (int i = 0; i < Math.Max(5, turretCount); i++) Settings.SetInt(LevelKey(i)!, 0);
    }

    public void turret1LevelSetter(int level) => Settings.SetInt(turret1Level, level);
    public void turret2LevelSetter(int level) => Settings.SetInt(turret2Level, level);
    public void turret3LevelSetter(int level) => Settings.SetInt(turret3Level, level);
    public void turret4LevelSetter(int level) => Settings.SetInt(turret4Level, level);
    public void turret5LevelSetter(int level) => Settings.SetInt(turret5Level, level);

    public int turret1LevelGetter() => Settings.GetInt(turret1Level);
    public int turret2LevelGetter() => Settings.GetInt(turret2Level);
    public int turret3LevelGetter() => Settings.GetInt(turret3Level);
    public int turret4LevelGetter() => Settings.GetInt(turret4Level);
    public int turret5LevelGetter() => Settings.GetInt(turret5Level);

    /// <summary>The stored level of a weapon; 5 for any other index, without touching the store.</summary>
    public int turretLevelGetter(int turretIndex)
    {
        string? key = LevelKey(turretIndex);
        return key is null ? 5 : Settings.GetInt(key);
    }

    /// <summary>One upgrade step: levels run 0..4.</summary>
    public string turretLevelUpdaterMain(int turretIndex)
    {
        string? key = LevelKey(turretIndex);
        if (key is null) return "Not Found";
        int level = Settings.GetInt(key);
        if (level > 3) return "Already Upto-dated";
        Settings.SetInt(key, level + 1);
        return "Level Updated";
    }

    public void SetTotalPlaneDestroyed(int a) => Settings.SetInt(totalPlaneDestroyed, Settings.GetInt(totalPlaneDestroyed) + a);
    public int GetTotalPlaneDestroyed() => Settings.GetInt(totalPlaneDestroyed);

    public void SetTotalDeaths(int a) => Settings.SetInt(totalDeaths, Settings.GetInt(totalDeaths) + a);
    public int GetTotalDeaths() => Settings.GetInt(totalDeaths);

    /// <summary>Keeps the best score: stores <paramref name="a"/> only when it beats the stored one.</summary>
    public void SetTotalScore(int a)
    {
        if (Settings.GetInt(totalScore) < a) Settings.SetInt(totalScore, a);
    }

    public int GetTotalScore() => Settings.GetInt(totalScore);

    public void SetTimesPlayed() => Settings.SetInt(timesPlayedString, Settings.GetInt(timesPlayedString) + 1);
    public int GetTimesPLayed() => Settings.GetInt(timesPlayedString);

    public void SetLeftSelectIndex(int a) => Settings.SetInt(LeftSelectIndex, a);
    public int GetLeftSelectIndex() => Settings.GetInt(LeftSelectIndex);
    public void SetmiddleSelectIndex(int a) => Settings.SetInt(middleSelectIndex, a);
    public int GetmiddleSelectIndex() => Settings.GetInt(middleSelectIndex);
    public void SetRightSelectIndex(int a) => Settings.SetInt(RightSelectIndex, a);
    public int GetRightSelectIndex() => Settings.GetInt(RightSelectIndex);

    /// <summary>Whether a loadout was ever saved: all three position keys are in the store.</summary>
    public bool HasSelectIndices() =>
        Settings.HasKey(LeftSelectIndex) && Settings.HasKey(middleSelectIndex) && Settings.HasKey(RightSelectIndex);
}
