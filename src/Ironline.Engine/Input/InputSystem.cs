using Ironline.Engine.Hosting;

namespace Ironline.Engine.Input;

/// <summary>Keyboard, pointer, touch, axes and accelerometer state of one host, sampled once per frame.</summary>
public sealed partial class InputSystem
{
    private readonly EngineHost _host;

    internal InputSystem(EngineHost host) { _host = host; }

    /// <summary>Called by the host right after the back end has sampled the devices.</summary>
    internal void BeginFrame() { }
}
