using Ironline.Engine.Mathematics;
using Ironline.Game.Content;
using static Ironline.Game.Scenes.Gameplay.AircraftTable;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>A row of the environment table: the environment and the builder that makes its object.</summary>
internal sealed record EnvironmentRow(EnvironmentDefinition Definition, EnvironmentBuilder Build);

/// <summary>
/// The run's cycle of environments, in order: row i is environment i + 1. The first always opens a run; after each the
/// manager draws the next at random from all of them.
/// </summary>
/// <remarks>
/// To add an environment, add a row with its name, sky colour, end timer (0 when its controller reports its own end),
/// whether the manager's set-up hands its controller the manager, and the flyer kinds it sends; then write its builder:
/// a root named after the row holding an <see cref="Ironline.Game.Environments.IEnvironmentController"/> and its effects, as the
/// builders of the six below do.
/// </remarks>
internal static class EnvironmentTable
{
    public static readonly EnvironmentRow[] Rows =
    {
        // Fighters and drones.
        new(new("Environment1", Color.Hex("#433776"), EndTimer: 30f, HandedManager: true, [FighterDusk, DroneGunmetal]),
            StarrySkies.Dusk),
        // The eclipse ends when the planet has crossed the sun; fighters and bombers.
        new(new("Environment2", Color.Hex("#C27A4A"), EndTimer: 0f, HandedManager: true, [FighterEmber, BomberOlive]),
            EclipseEnvironment.Build),
        // The moonlit night: drones and interceptors.
        new(new("Environment3", Color.Hex("#122049"), EndTimer: 40f, HandedManager: true, [DroneArctic, InterceptorArctic]),
            (site, row) => StarrySkies.StarField(site, row, Color.Hex("#DDE8FF"), moon: true)),
        // The spring meadow: a bit of everything.
        new(new("Environment4", Color.Hex("#A9DCEB"), EndTimer: 30f, HandedManager: true, [FighterOlive, BomberOlive, DroneCopper]),
            MeadowEnvironment.Build),
        // The cave ends when it has passed; drones only (they fit).
        new(new("Environment5", Color.Hex("#46382F"), EndTimer: 0f, HandedManager: true, [DroneCopper, DroneGunmetal]),
            CaveEnvironment.Build),
        // The aurora night, the one environment whose controller the manager is not handed: bombers, interceptors, drones.
        new(new("Environment6", Color.Hex("#1A0F33"), EndTimer: 40f, HandedManager: false, [BomberViolet, InterceptorViolet, DroneArctic]),
            (site, row) => StarrySkies.StarField(site, row, Color.Hex("#FFD9F2"), moon: false)),
    };
}
