/*
 * Checks the kit's sound clips as raw samples. Fire sounds, hums, the explosion and the launch
 * sound go through Audible, while fire sounds are also tested for clicks at both ends and hums at
 * their loop point.
 */
using Ironline.Engine.Audio;
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Platform;

public class KitSoundTests
{
    private static void Audible(AudioClip clip)
    {
        var data = clip.data;
        double sum = 0;
        float peak = 0;
        foreach (float x in data) { sum += x * x; peak = MathF.Max(peak, MathF.Abs(x)); }
        Assert.All(data, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(peak, 0.3f, 1f);
        // Root mean square catches what the peak misses: one sample of 0.5 among 44100 zeros
        // passes the peak check but gives only about 0.0024.
        Assert.True(Math.Sqrt(sum / data.Length) > 0.01, clip.name + " is nearly silent");
    }

    [Fact]
    public void EveryWeaponSoundsAndItsHumsLoopWithoutAClick()
    {
        foreach (var kind in WeaponKinds.All)
        {
            var fire = KitSounds.FireFor(kind);
            Audible(fire);
            Assert.True(MathF.Abs(fire.data[0]) < 0.01f && MathF.Abs(fire.data[^1]) < 0.01f, fire.name + " starts or ends with a click");
            // Weapons that stay on hum while they fire; the loop's seam is no bigger than an ordinary step.
            var hum = KitSounds.HumFor(kind);
            // Checked both ways: a listed kind without a hum fails, and so does another kind that
            // has one.
            Assert.Equal(kind is WeaponKind.HeavyPlasmaBeam or WeaponKind.PlasmaBeam or WeaponKind.LightningGun or WeaponKind.FlameThrower, hum is not null);
            if (hum is null) continue;
            Audible(hum);
            float seam = MathF.Abs(hum.data[^1] - hum.data[0]), step = 0f;
            for (int i = 1; i < hum.data.Length; i++) step = MathF.Max(step, MathF.Abs(hum.data[i] - hum.data[i - 1]));
            Assert.True(seam <= step, $"{hum.name} clicks at the loop point ({seam} > {step})");
        }
        Audible(KitSounds.Explosion.Value);
        Audible(KitSounds.Launch.Value);
    }
}
