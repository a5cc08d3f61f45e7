using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Model;

namespace Ironline.Game.Tests.Behaviours;

public class HitFlashTests
{
    /// <summary>Hits its own object once every physics tick while it is on: the fire of a sky full of gunners.</summary>
    private sealed class SteadyFire : Behaviour
    {
        public bool on = true;

        protected override void FixedUpdate()
        {
            if (on) gameObject.BroadcastMessage("BulletHit", new MessageContDetail(1f, "Enemy"));
        }
    }

    private sealed record Rig(Ironline.Engine.Hosting.EngineHost host, HitFlash flash, MeshRenderer body, MeshRenderer wheel, Material own)
    {
        public bool Flashing => ReferenceEquals(body.sharedMaterial, flash.flashMaterial);
    }

    /// <summary>A locomotive of two renderers (the body and a wheel under it) with a flash and a gunner's steady fire.</summary>
    private static Rig Locomotive(bool firing)
    {
        var host = TestHost.Create();
        var own = new Material(Shader.Lit, Color.Hex("#336699"), "Body");
        var train = host.CreateObject("PlayerTrain");
        var body = train.AddComponent<MeshRenderer>(r => r.sharedMaterial = own);
        var axle = host.CreateObject("Axle");
        axle.transform.SetParent(train.transform);
        var wheel = axle.AddComponent<MeshRenderer>(r => r.sharedMaterial = own);
        var flash = train.AddComponent<HitFlash>(f => f.flashMaterial = HitFlash.DefaultMaterial(own));
        train.AddComponent<SteadyFire>(f => f.on = firing);
        return new Rig(host, flash, body, wheel, own);
    }

    [Fact]
    public void Under_steady_fire_the_body_blinks_and_gets_its_own_look_back_when_the_fire_stops()
    {
        var rig = Locomotive(firing: true);
        using var host = rig.host;
        int frames = 0, lit = 0, streak = 0, longest = 0;
        for (; frames < 180; frames++)
        {
            host.RunFrame(TestHost.Frame);
            bool on = rig.Flashing;
            Assert.Equal(on, ReferenceEquals(rig.wheel.sharedMaterial, rig.flash.flashMaterial));
            lit += on ? 1 : 0;
            streak = on ? streak + 1 : 0;
            longest = Math.Max(longest, streak);
        }

        // A flash lasts its 0.07 s however many hits land in it, then rests as long.
        Assert.InRange(longest, 4, 5);
        Assert.InRange(lit, frames * 2 / 5, frames * 3 / 5);

        host.Scenes.FindObjectOfType<SteadyFire>()!.on = false;
        host.Step(0.1f);
        Assert.Same(rig.own, rig.body.sharedMaterial);
        Assert.Same(rig.own, rig.wheel.sharedMaterial);
    }

    [Fact]
    public void A_hit_flashes_at_once_and_a_hit_during_the_flash_or_the_rest_after_it_starts_nothing()
    {
        var rig = Locomotive(firing: false);
        using var host = rig.host;
        host.RunFrame(TestHost.Frame);
        var hit = new MessageContDetail(1f, "Enemy");

        rig.flash.BulletHit(hit);
        Assert.True(rig.Flashing);
        host.Step(0.05f);
        rig.flash.BulletHit(hit);        // 0.05 s into the flash: it still ends 0.07 s after it began
        host.Step(0.03f);
        Assert.False(rig.Flashing);
        rig.flash.BulletHit(hit);        // within the rest
        Assert.False(rig.Flashing);
        host.Step(0.1f);
        rig.flash.BulletHit(hit);        // rested: a new flash
        Assert.True(rig.Flashing);

        // The freeze at the end of a run does not hold a flash on.
        host.Time.timeScale = 0f;
        host.Step(0.1f);
        Assert.Same(rig.own, rig.body.sharedMaterial);
    }
}
