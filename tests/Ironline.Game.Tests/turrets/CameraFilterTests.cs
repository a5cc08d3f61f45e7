/*
 * Checks how cameraObjectDetection drives the screen filters, intro trigger, shooting flag and
 * selected turret. Each test creates a host, has Rig build a small train and a camera object in
 * it, then calls the component and reads the resulting state directly. Only the missing-filter
 * test runs a frame; the others assert on what the calls change at once.
 */
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Platform;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Turrets;

public class CameraFilterTests
{
    /// <summary>
    /// With withFilters false the three filter fields are assigned null, the null-forgiving
    /// operators only quieting the compiler; the missing-filter test depends on this.
    /// </summary>
    private static cameraObjectDetection Rig(EngineHost host, bool withFilters = true)
    {
        var trainParent = host.CreateObject("TrainParent");
        host.CreateObject("car").transform.SetParent(trainParent.transform);
        host.CreateObject("playerTrain").transform.SetParent(trainParent.transform);
        var cam = host.CreateObject("CameraRig");
        cam.AddComponent<Animator>(a =>
        {
            var c = new AnimatorController("rig").AddParameter("Start", AnimatorControllerParameterType.Trigger);
            c.AddState("idle");
            a.runtimeAnimatorController = c;
        });
        LowHealthFilter? low = null;
        BrokenGlassFilter? glass = null;
        ScreenShakeFilter? shake = null;
        if (withFilters)
        {
            low = cam.AddComponent<LowHealthFilter>();
            glass = cam.AddComponent<BrokenGlassFilter>();
            shake = cam.AddComponent<ScreenShakeFilter>();
        }
        return cam.AddComponent<cameraObjectDetection>(c =>
        {
            c.TrainParent = trainParent;
            c.LowHealth = low!;
            c.brokenScreen = glass!;
            c.HitEffect = shake!;
        });
    }

    /// <summary>
    /// Levels replace one another rather than adding up or keeping the highest:
    /// zeroHealthFilerStart sets 1, then HalfHealthFilerStart leaves 0.3.
    /// </summary>
    [Theory]
    [InlineData("HalfHealthFilerStart,HealthFilerEnd", 0f)]
    [InlineData("zeroHealthFilerStart", 1f)]
    [InlineData("HalfHealthFilerStart", 0.3f)]
    [InlineData("zeroHealthFilerStart,HalfHealthFilerStart", 0.3f)]
    [InlineData("HealthFilerEnd,zeroHealthFilerStart", 1f)]
    public void LowHealthIntensityIsTheLastLevelAsked(string calls, float intensity)
    {
        var host = TestHost.Create();
        var cod = Rig(host);
        // Methods are reached by name, so the spellings in the test data must match the
        // component's exactly; the compiler won't catch a rename.
        foreach (var call in calls.Split(',')) cod.gameObject.SendMessage(call);
        Assert.Equal(intensity, cod.LowHealth!.intensity, 5);
    }

    [Fact]
    public void DeathAndDamageFiltersSwitchOnAndOff()
    {
        var host = TestHost.Create();
        var cod = Rig(host);
        Assert.False(cod.brokenScreen!.enabled);
        Assert.False(cod.HitEffect!.enabled);

        cod.DeathCallFilterStart();
        cod.DamageCallFilterStart();
        Assert.True(cod.brokenScreen!.enabled);
        Assert.True(cod.HitEffect!.enabled);

        // Ending damage while death is still on shows that the two filters switch independently.
        cod.DamageCallFilterEnd();
        Assert.True(cod.brokenScreen!.enabled);
        Assert.False(cod.HitEffect!.enabled);
        cod.DeathCallFilterEnd();
        Assert.False(cod.brokenScreen!.enabled);
    }

    [Fact]
    public void IntroTriggerShootingFlagAndSelectedTurret()
    {
        var host = TestHost.Create();
        var cod = Rig(host);
        var anim = cod.GetComponent<Animator>()!;
        Assert.False(cod.check);

        cod.StartIntroAnim();
        cod.StartShooting();
        var turret = host.CreateObject("turret");
        cod.SetCurrentTurretForTargeting(turret);

        // The trigger is still set because no frame has run and the rig's only state has no
        // transition to consume it.
        Assert.True(anim.GetTrigger("Start"));
        Assert.True(cod.check);
        Assert.Same(turret, cod.actionTurret);
    }

    [Fact]
    public void MissingFiltersAreReportedOnceAndTheirCallsDoNothing()
    {
        var host = TestHost.Create();
        var cod = Rig(host, withFilters: false);

        cod.zeroHealthFilerStart();
        cod.DeathCallFilterStart();
        cod.DamageCallFilterStart();
        // The frame gives per-frame code a chance to fail on the null filters before the log is
        // read.
        host.RunFrame(TestHost.Frame);

        Assert.Empty(host.Errors());
        // Three filters are missing and three calls were made, yet exactly one matching warning
        // must exist; zero or two would fail.
        Assert.Single(host.Log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("screen filter"));
    }
}
