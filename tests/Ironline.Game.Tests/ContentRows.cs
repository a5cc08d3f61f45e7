using Ironline.Game.Content;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Scenes.Prefabs;

namespace Ironline.Game.Tests;

/// <summary>The game's own content rows, for rigs that fill a behaviour by hand the way the scene data fills it.</summary>
internal static class ContentRows
{
    /// <summary>The environment table's definitions, index = environment number − 1 (the environment manager's <c>Definitions</c>).</summary>
    public static EnvironmentDefinition[] Environments => Array.ConvertAll(EnvironmentTable.Rows, r => r.Definition);

    /// <summary>The weapon table's rows, by weapon number (the weapon view's <c>Weapons</c>).</summary>
    public static WeaponDefinition[] Weapons => WeaponTable.Rows;
}
