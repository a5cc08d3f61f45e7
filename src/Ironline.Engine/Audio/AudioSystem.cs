using Ironline.Engine.Hosting;

namespace Ironline.Engine.Audio;

/// <summary>The audio device of one host (or none) and its playing sources.</summary>
public sealed partial class AudioSystem : IDisposable
{
    private readonly EngineHost _host;

    internal AudioSystem(EngineHost host) { _host = host; }

    /// <summary>Called once per frame after drawing.</summary>
    internal void Update() { }

    public void Dispose() { }
}
