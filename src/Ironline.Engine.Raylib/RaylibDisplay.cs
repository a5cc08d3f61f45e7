using System.Numerics;
using Ironline.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Engine.Raylib;

/// <summary>
/// Applies the host's <see cref="Display"/> to the window at the start of each frame, only what changed: vsync
/// (raylib switches the swap interval of the running window), the frame limit (raylib waits at the end of each frame),
/// a requested window size (windowed only; a full-screen window keeps the request until it is windowed again). The
/// render scale is the job of <see cref="worldStage"/>. Anti-aliasing cannot change under a running window and is
/// left alone.
/// </summary>
internal sealed class RaylibDisplay : IDisposable
{
    private bool _vsync;
    private int _frameLimit;

    public RaylibDisplay(RaylibWorldStage world, WindowOptions options, Func<RenderTexture2D?> surface)
    {
        _vsync = options.vsync;
        worldStage = new ScaledWorldStage(world, surface);
    }

    /// <summary>The 3D stage the host runs: the world drawn at the render scale, stretched to the window.</summary>
    public ScaledWorldStage worldStage { get; }

    public void Apply(EngineHost host, bool fullScreen)
    {
        var d = host.Display;
        if (d.vsync != _vsync)
        {
            _vsync = d.vsync;
            if (_vsync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
            host.Log.Info(_vsync ? "Vsync on" : "Vsync off");
        }
        if (d.frameLimit != _frameLimit)
        {
            _frameLimit = d.frameLimit;
            RL.SetTargetFPS(_frameLimit);
            host.Log.Info(_frameLimit > 0 ? $"Frame limit {_frameLimit} a second" : "No frame limit");
        }
        if (!fullScreen && d.TakeRequestedSize() is (int w, int h))
        {
            if (w != RL.GetScreenWidth() || h != RL.GetScreenHeight())
            {
                RL.SetWindowSize(w, h);
                host.Log.Info($"Window size {w} x {h}");
            }
        }
    }

    public void Dispose() => worldStage.Dispose();

    /// <summary>
    /// Runs the 3D world stage: straight into the window at a render scale of 1, otherwise into a picture of the scaled
    /// size (made again when the window or the scale changes) that is then stretched over the window with bilinear
    /// filtering, before the UI stages draw at the window's own size. Point sprites are sized for the smaller picture.
    /// A frame drawn into a picture of its own (a letterboxed replay; <paramref name="surface"/>) is scaled the same way,
    /// its picture standing for the window.
    /// </summary>
    internal sealed class ScaledWorldStage : IRenderStage, IDisposable
    {
        private readonly RaylibWorldStage _world;
        private readonly Func<RenderTexture2D?> _surface;
        private RenderTexture2D _target;
        private bool _hasTarget;

        public ScaledWorldStage(RaylibWorldStage world, Func<RenderTexture2D?> surface)
        {
            _world = world;
            _surface = surface;
        }

        public int Order => _world.Order;

        /// <summary>The size of the picture the world was last drawn into (the window's own at scale 1).</summary>
        public (int width, int height) drawnSize { get; private set; }

        public void Render(EngineHost host)
        {
            var surface = _surface();
            int sw = surface?.Texture.Width ?? RL.GetScreenWidth(), sh = surface?.Texture.Height ?? RL.GetScreenHeight();
            float scale = host.Display.renderScale;
            int w = Math.Max(1, (int)MathF.Round(sw * scale)), h = Math.Max(1, (int)MathF.Round(sh * scale));
            if (scale >= 0.999f || (w == sw && h == sh))
            {
                Release();
                drawnSize = (sw, sh);
                _world.pointScaleFactor = 1f;
                _world.Render(host);
                return;
            }
            if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
            {
                Release();
                _target = RL.LoadRenderTexture(w, h);
                RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
                _hasTarget = true;
            }
            drawnSize = (w, h);
            _world.pointScaleFactor = h / (float)sh;
            RL.BeginTextureMode(_target);
            _world.Render(host);
            RL.EndTextureMode();
            // Texture modes do not nest: the end went back to the window, and the frame's own picture is taken up again.
            if (surface is { } s) RL.BeginTextureMode(s);
            // Render textures are stored bottom row first: a negative source height turns the picture right way up.
            RL.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f,
                new Color(255, 255, 255, 255));
        }

        private void Release()
        {
            if (!_hasTarget) return;
            RL.UnloadRenderTexture(_target);
            _hasTarget = false;
        }

        public void Dispose() => Release();
    }
}
