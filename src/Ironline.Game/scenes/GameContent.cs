using Ironline.Game.Content;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Scenes.Prefabs;

namespace Ironline.Game.Scenes;

/// <summary>
/// The content tables the scenes are built from: one per kind of content. The scenes take <see cref="Standard"/>; a test
/// hands <see cref="GameScenes.Register(Ironline.Engine.Hosting.EngineHost, GameContent)"/> a copy with rows added or
/// changed.
/// </summary>
/// <param name="Environments">The run's cycle of environments, each with the builder of its object (<see cref="EnvironmentTable"/>).</param>
/// <param name="Aircraft">Every kind of flyer, in the order their templates are built (<see cref="AircraftTable"/>).</param>
/// <param name="Tanks">Every kind of tank, in the tank spawner's order (<see cref="TankTable"/>).</param>
/// <param name="Weapons">The player's weapons, by weapon number (<see cref="WeaponTable"/>).</param>
internal sealed record GameContent(IReadOnlyList<EnvironmentRow> Environments, IReadOnlyList<AircraftDefinition> Aircraft,
    IReadOnlyList<TankDefinition> Tanks, IReadOnlyList<WeaponDefinition> Weapons)
{
    public static readonly GameContent Standard = new(EnvironmentTable.Rows, AircraftTable.Rows, TankTable.Rows, WeaponTable.Rows);
}
