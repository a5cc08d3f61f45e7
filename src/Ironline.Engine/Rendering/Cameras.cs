using Ironline.Engine.Hosting;

namespace Ironline.Engine.Rendering;

/// <summary>The cameras of one host and which one is main.</summary>
public sealed partial class Cameras
{
    private readonly EngineHost _host;

    internal Cameras(EngineHost host) { _host = host; }
}
