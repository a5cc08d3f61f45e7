using Ironline.Engine.Mathematics;

namespace Ironline.Game.Content;

/// <summary>
/// One environment of a run's cycle, numbered by its place in the environment table (the first row is environment 1):
/// what the environment manager needs of it and which flyers come while it runs.
/// </summary>
/// <param name="Name">The environment object's name.</param>
/// <param name="Sky">The sky colour the manager blends toward while it runs.</param>
/// <param name="EndTimer">Seconds until the manager ends it; 0 for one that decides its own end and reports it.</param>
/// <param name="HandedManager">Whether the manager's set-up hands its controller the manager.</param>
/// <param name="Aircraft">The flyer kinds the wave manager draws from while it runs; at least one.</param>
public sealed record EnvironmentDefinition(string Name, Color Sky, float EndTimer, bool HandedManager, IReadOnlyList<AircraftDefinition> Aircraft);
