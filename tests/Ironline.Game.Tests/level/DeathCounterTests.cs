/*
 * Tests the floating number label: the text it shows, the way it turns and how long it lives.
 * Label builds a host with one label, and the tests then advance time. With a target from PointSet
 * the label faces it, without one it spins.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Level;
using Ironline.Game.Unplaced;

namespace Ironline.Game.Tests.Level;

public class DeathCounterTests
{
    /// <summary>
    /// The text starts as "00" so that a test can tell whether it was replaced. The rates are in
    /// degrees per second, and zero holds the label still.
    /// </summary>
    private static (Engine.Hosting.EngineHost host, DeathNumberCanvasAnimationScript label) Label(float x = 0f, float y = 0f, float z = 0f)
    {
        var host = TestHost.Create();
        var go = host.CreateObject("points");
        var text = go.AddComponent<Text>(t => t.text = "00");
        var label = go.AddComponent<DeathNumberCanvasAnimationScript>(d => { d.Number = text; d.x = x; d.y = y; d.z = z; });
        return (host, label);
    }

    [Fact]
    public void PointSetShowsTheNumberAndFacesTheTarget()
    {
        var (host, label) = Label();
        label.transform.position = new Vector3(0f, 1f, 0f);
        var cam = host.CreateObject("camera");
        cam.transform.position = new Vector3(10f, 1f, 10f);

        label.PointSet(250, cam.transform);
        host.Step(0.2f);

        Assert.Equal("250", label.Number.text);
        var toCamera = Vector3.Normalize(cam.transform.position - label.transform.position);
        // A dot product above 0.9999 allows a deviation of less than one degree.
        Assert.True(Vector3.Dot(label.transform.forward, toCamera) > 0.9999f);

        cam.transform.position = new Vector3(-10f, 1f, 0f); // keeps facing a moving target
        host.RunFrame(TestHost.Frame);
        Assert.True(Vector3.Dot(label.transform.forward, -Vector3.UnitX) > 0.9999f);
    }

    [Fact]
    public void WithoutTargetItSpinsAtItsRates()
    {
        var (host, label) = Label(y: 90f);
        label.transform.eulerAngles = new Vector3(0f, 10f, 0f);
        // From 10 degrees, one second at 90 degrees per second ends at 100.
        host.Step(1f);
        Assert.Equal(100f, label.transform.eulerAngles.Y, 1);
        Assert.Equal("00", label.Number.text);
    }

    [Fact]
    public void GoneFiveScaledSecondsAfterCreation()
    {
        var (host, label) = Label();
        host.Step(2f);
        host.Time.timeScale = 0f;
        // These 3 s pass at time scale 0 and do not count: 2 + 2.9 = 4.9 s leaves the label alive,
        // and 0.2 s more removes it.
        host.Step(3f);
        host.Time.timeScale = 1f;
        host.Step(2.9f);
        Assert.True(label != null);
        host.Step(0.2f);
        Assert.True(label == null);
    }
}
