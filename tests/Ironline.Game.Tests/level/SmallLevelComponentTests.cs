/*
 * Covers three small components, each on a bare host from TestHost instead of the full level rig.
 * The time-scale component and the bullet effect are checked by running a frame and then reading
 * the host's clock or log. The particle tint is called directly, with no frame run, so its result
 * has to be there at once.
 */
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Level;
using Ironline.Game.Train;
using Ironline.Game.Unplaced;

namespace Ironline.Game.Tests.Level;

public class SmallLevelComponentTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-3f, 0f)]
    [InlineData(250f, 100f)]
    public void TimeScaleForcesClampedValueOverPauseEachFrame(float stored, float expected)
    {
        var host = TestHost.Create();
        host.CreateObject("ts").AddComponent<TimeScale>(t => t.m_timeScale = stored);
        host.RunFrame(TestHost.Frame);
        Assert.Equal(expected, host.Time.timeScale);

        host.Time.timeScale = 0f; // a pause or the freeze after death
        // This second frame has to put the value back: writing it once at start-up would leave the
        // 0 in place.
        host.RunFrame(TestHost.Frame);
        Assert.Equal(expected, host.Time.timeScale);
    }

    [Fact]
    public void BulletEffectLogsTheForceOfAFloatHit()
    {
        var host = TestHost.Create();
        var go = host.CreateObject("train");
        go.AddComponent<trainBulletEffectScript>();
        host.RunFrame(TestHost.Frame);

        go.SendMessage("BulletHit", 12.5f);

        Assert.Contains(host.Log.Entries, e => e.level == LogLevel.Debug && e.text == "Train Hit == 12.5");
    }

    [Fact]
    public void ParticleTintChangesOnlyThisRenderersMaterial()
    {
        var host = TestHost.Create();
        var shared = new Material(Shader.Additive, Color.white);
        var a = host.CreateObject("smokeA");
        a.AddComponent<MeshRenderer>(r => r.sharedMaterial = shared);
        var tint = a.AddComponent<TrainColorParticles>();
        var b = host.CreateObject("smokeB");
        var other = b.AddComponent<MeshRenderer>(r => r.sharedMaterial = shared);

        // Both renderers start on one shared material, so writing the colour into that material
        // would also turn smokeB red. The asserts need the tint on smokeA's own material, with the
        // shared one still white.
        tint.setTrainColorParticles(Color.red);

        Assert.Equal(Color.red, a.GetComponent<MeshRenderer>()!.material.GetColor("_Color"));
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, other.sharedMaterial);
    }
}
