using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;

namespace Ironline.Engine.Tests.Input;

public class GamepadPointerTests
{
    /// <summary>Feeds the pad each frame before the input applies its queue, as a back end does.</summary>
    private sealed class Pad : IEngineSystem
    {
        public readonly GamepadPointer pointer = new();
        public Vector2 stick;
        public bool fire;
        public void BeforeInput(EngineHost host) => pointer.Update(host.Input, host.Screen, stick, fire, host.Time.unscaledDeltaTime);
    }

    private sealed class TapReader : Behaviour
    {
        public readonly List<string> frames = new();
        protected override void Update()
        {
            var i = Input;
            frames.Add($"{(i.GetMouseButtonDown(0) ? "D" : "")}{(i.GetMouseButton(0) ? "H" : "")}{(i.GetMouseButtonUp(0) ? "U" : "")}" +
                       $"{(i.touchCount > 0 ? " " + i.GetTouch(0).phase : "")}");
        }
    }

    private static (EngineHost, Pad) Host()
    {
        var host = TestHost.Create();
        var pad = new Pad();
        host.Systems.Add(pad);
        host.Input.SimulatePointerMove(new Vector2(640, 360));
        host.RunFrame(TestHost.Frame);
        return (host, pad);
    }

    [Theory]
    [InlineData(0.15f, 0f, 640f, 360f)]          // inside the dead zone: the pointer stays where the mouse left it
    [InlineData(1f, 0f, 1279f, 360f)]            // full right for a second: across the screen, held at its edge
    [InlineData(0f, 1f, 640f, 719f)]             // up is up (origin bottom-left)
    [InlineData(-0.6f, 0f, 442f, 360f)]          // half way past the dead zone: a quarter of the speed (198 px/s)
    public void The_stick_moves_the_pointer_with_a_dead_zone_a_squared_response_and_the_screen_as_bounds(float x, float y, float endX, float endY)
    {
        var (host, pad) = Host();
        using var _ = host;
        pad.stick = new Vector2(x, y);
        host.Step(1f);
        Assert.Equal(endX, host.Input.mousePosition.X, 0.5f);
        Assert.Equal(endY, host.Input.mousePosition.Y, 0.5f);
    }

    [Fact]
    public void The_fire_button_presses_and_releases_the_pointer_as_a_touch_does()
    {
        var (host, pad) = Host();
        using var _ = host;
        var r = host.CreateObject("reader").AddComponent<TapReader>();
        pad.fire = true;
        host.Run(2);
        pad.fire = false;
        host.Run(2);
        Assert.Equal(new[] { "DH Began", "H Stationary", "U Ended", "" }, r.frames);

        pad.fire = true;                               // unplugged while held: the press is let go
        host.Run(1);
        host.Systems.Remove(pad);
        pad.pointer.Release(host.Input);
        host.Run(1);
        Assert.Equal("U Ended", r.frames[^1]);
    }
}
