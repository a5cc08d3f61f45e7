using Ironline.Engine.Mathematics;

namespace Ironline.Game.Content;

/// <summary>A flyer's or tank's colours: main, second, trim and the glow of its engines, eye or cockpit.</summary>
/// <param name="Name">Names the meshes built in these colours (one set per livery and model).</param>
public readonly record struct Livery(string Name, Color Main, Color Second, Color Trim, Color Glow);
