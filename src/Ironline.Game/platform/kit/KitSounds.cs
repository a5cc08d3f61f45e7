using Ironline.Engine.Audio;
using Ironline.Game.Sound;

namespace Ironline.Game.Platform;

/// <summary>
/// The kit's sounds, synthesised once per process on first use: a firing sound per weapon kind, hums for the weapons
/// that stay on (beams, lightning, flames; these loop seamlessly) and an energy splash, made here with the game's effect
/// helper; the lightning's crack, the bullet impact, the missile launch and the explosion are the game's own
/// (<see cref="AudioSynth"/>). The same recipe always gives the same samples.
/// </summary>
internal static class KitSounds
{
    private const int Rate = Synth.SampleRate;

    private static readonly Lazy<AudioClip>[] Fire = new Lazy<AudioClip>[WeaponKinds.All.Length];
    private static readonly Lazy<AudioClip?>[] Hum = new Lazy<AudioClip?>[WeaponKinds.All.Length];

    static KitSounds()
    {
        foreach (var k in WeaponKinds.All)
        {
            var kind = k;
            Fire[(int)kind] = new Lazy<AudioClip>(() => Rendered(MakeFire(kind)));
            Hum[(int)kind] = new Lazy<AudioClip?>(() => MakeHum(kind) is { } hum ? Rendered(hum) : null);
        }
    }

    /// <summary>The sound of one volley of <paramref name="kind"/> (a beam's start, a bolt's first crack).</summary>
    public static AudioClip FireFor(WeaponKind kind) => Fire[(int)kind].Value;

    /// <summary>The loop a weapon that stays on plays while it fires, or null for weapons that fire volleys.</summary>
    public static AudioClip? HumFor(WeaponKind kind) => Hum[(int)kind].Value;

    public static AudioClip ImpactFor(WeaponKind kind) => kind switch
    {
        WeaponKind.PlasmaGun or WeaponKind.Seeker or WeaponKind.LaserImpulse => Sizzle.Value,
        _ => Ricochet.Value,
    };

    /// <summary>Renders every clip now, so the first shot of a scene does not pay for its synthesis.</summary>
    public static void Preload()
    {
        foreach (var k in WeaponKinds.All)
        {
            _ = FireFor(k);
            _ = HumFor(k);
        }
        _ = Ricochet.Value;
        _ = Sizzle.Value;
        _ = Explosion.Value;
        _ = Launch.Value;
    }

    // ---------------------------------------------------------------- volleys

    private static AudioClip MakeFire(WeaponKind kind) => kind switch
    {
        WeaponKind.RapidFire => AudioSynth.Effect("RapidFire", 0.12f, 201u, (b, n) => Gunshot(b, ref n, body: 160f, crack: 0.05f, tail: 0.07f, gain: 0.8f)),
        WeaponKind.SingleShot => AudioSynth.Effect("SingleShot", 0.4f, 203u, (b, n) => Gunshot(b, ref n, body: 110f, crack: 0.09f, tail: 0.28f, gain: 1f)),
        WeaponKind.Shotgun => AudioSynth.Effect("Shotgun", 0.55f, 205u, (b, n) => Gunshot(b, ref n, body: 80f, crack: 0.14f, tail: 0.4f, gain: 1.2f)),
        WeaponKind.SniperBeam => AudioSynth.Effect("SniperBeam", 0.6f, 207u, (b, n) => Zap(b, ref n, from: 3200f, to: 500f, fall: 9f, decay: 0.45f, hiss: 0.25f)),
        WeaponKind.LaserImpulse => AudioSynth.Effect("LaserImpulse", 0.8f, 209u, (b, n) => Zap(b, ref n, from: 1900f, to: 140f, fall: 5f, decay: 0.7f, hiss: 0.1f)),
        WeaponKind.Seeker => AudioSynth.Effect("Seeker", 0.4f, 211u, (b, n) => Warble(b, from: 300f, to: 900f, wobble: 14f, decay: 0.35f)),
        WeaponKind.PlasmaGun => AudioSynth.Effect("PlasmaGun", 0.5f, 213u, (b, n) => Plasma(b, ref n, pitch: 1f)),
        WeaponKind.RailGun => AudioSynth.Effect("RailGun", 0.9f, 215u, (b, n) => Rail(b, ref n)),
        WeaponKind.HeavyPlasmaBeam => AudioSynth.Effect("HeavyPlasmaStart", 0.5f, 217u, (b, n) => Plasma(b, ref n, pitch: 0.6f)),
        WeaponKind.PlasmaBeam => AudioSynth.Effect("PlasmaBeamStart", 0.4f, 219u, (b, n) => Plasma(b, ref n, pitch: 1.3f)),
        WeaponKind.LightningGun => AudioSynth.Lightning(),
        _ => AudioSynth.Effect("FlameStart", 0.3f, 223u, (b, n) => Whoosh(b, ref n, low: 300f, high: 1800f, decay: 0.25f)),
    };

    /// <summary>A noise crack over a falling thump: guns.</summary>
    private static void Gunshot(float[] buffer, ref SynthNoise noise, float body, float crack, float tail, float gain)
    {
        var lp = new OnePole();
        var hp = new StateVariableFilter();
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (body + body * 2.5f * MathF.Exp(-t * 40f)) / Rate;
            float thump = Synth.Sine(phase) * Synth.Percussive(t, 0.001f, tail);
            hp.Process(noise.Next(), 3500f, 0.9f, Rate);
            float snap = hp.high * Synth.Percussive(t, 0.0003f, crack);
            float rumble = lp.Process(noise.Next(), 900f, Rate) * Synth.Percussive(t, 0.002f, tail * 1.2f);
            buffer[i] = (thump * 0.8f + snap * 0.9f + rumble * 1.4f) * gain;
        }
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Synth.SoftClip(buffer[i] * 1.3f);
    }

    /// <summary>A falling square-sine sweep with a little hiss: beams and lasers.</summary>
    private static void Zap(float[] buffer, ref SynthNoise noise, float from, float to, float fall, float decay, float hiss)
    {
        float phase = 0f, sub = 0f;
        var lp = new OnePole();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float f = to + (from - to) * MathF.Exp(-t * fall);
            phase += f / Rate;
            sub += f * 0.5f / Rate;
            float tone = 0.6f * Synth.Sine(phase) + 0.3f * Synth.Pulse(phase, 0.3f) + 0.25f * Synth.Triangle(sub);
            float noiseHiss = noise.Next() * hiss * Synth.Percussive(t, 0.001f, decay * 0.4f);
            buffer[i] = lp.Process(tone * Synth.Percussive(t, 0.003f, decay) + noiseHiss, 7000f, Rate);
        }
    }

    /// <summary>A rising wobbling bloop: seekers.</summary>
    private static void Warble(float[] buffer, float from, float to, float wobble, float decay)
    {
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float k = MathF.Min(1f, t / (decay * 0.7f));
            float f = (from + (to - from) * k) * (1f + 0.08f * Synth.Sine(t * wobble));
            phase += f / Rate;
            buffer[i] = (0.7f * Synth.Sine(phase) + 0.3f * Synth.Triangle(phase * 2f)) * Synth.Adsr(t, decay * 0.5f, 0.01f, 0.05f, 0.8f, decay * 0.5f);
        }
    }

    /// <summary>A deep filtered blast with a descending buzz: plasma.</summary>
    private static void Plasma(float[] buffer, ref SynthNoise noise, float pitch)
    {
        var svf = new StateVariableFilter();
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            phase += pitch * (90f + 520f * MathF.Exp(-t * 12f)) / Rate;
            float buzz = Synth.Saw(phase) * 0.6f + Synth.Pulse(phase * 1.01f, 0.5f) * 0.4f;
            svf.Process(buzz + noise.Next() * 0.5f, pitch * (400f + 2600f * MathF.Exp(-t * 9f)), 0.35f, Rate);
            buffer[i] = svf.low * Synth.Percussive(t, 0.004f, 0.4f);
        }
    }

    /// <summary>A rising charge, a hard crack and a metallic ring: the rail gun.</summary>
    private static void Rail(float[] buffer, ref SynthNoise noise)
    {
        float charge = 0f, ring1 = 0f, ring2 = 0f;
        var hp = new StateVariableFilter();
        const float crackAt = 0.09f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            if (t < crackAt)
            {
                charge += (400f + 3000f * (t / crackAt)) / Rate;
                v += Synth.Sine(charge) * 0.35f * (t / crackAt);
            }
            float after = t - crackAt;
            hp.Process(noise.Next(), 2500f, 0.7f, Rate);
            ring1 += 1318f / Rate;
            ring2 += 2637.5f / Rate;
            v += hp.high * Synth.Percussive(after, 0.0005f, 0.12f) * 1.2f;
            v += (Synth.Sine(ring1) + 0.5f * Synth.Sine(ring2)) * Synth.Percussive(after, 0.001f, 0.7f) * 0.35f;
            buffer[i] = v;
        }
    }

    /// <summary>A swept band of noise: flames.</summary>
    private static void Whoosh(float[] buffer, ref SynthNoise noise, float low, float high, float decay)
    {
        var svf = new StateVariableFilter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float cutoff = low + (high - low) * MathF.Sin(MathF.Min(1f, t / (decay * 2f)) * MathF.PI * 0.5f);
            svf.Process(noise.Next(), cutoff, 0.8f, Rate);
            buffer[i] = (svf.band * 1.4f + svf.low * 0.6f) * Synth.Adsr(t, decay, 0.02f, 0.1f, 0.8f, decay);
        }
    }

    // ---------------------------------------------------------------- hums (seamless loops)

    private static AudioClip? MakeHum(WeaponKind kind) => kind switch
    {
        WeaponKind.HeavyPlasmaBeam => Loop("HeavyPlasmaHum", 1f, 231u, (b, n) => HumTone(b, ref n, 55f, 110f, 0.35f, 700f)),
        WeaponKind.PlasmaBeam => Loop("PlasmaHum", 1f, 233u, (b, n) => HumTone(b, ref n, 98f, 196f, 0.3f, 1200f)),
        WeaponKind.LightningGun => Loop("LightningHum", 1f, 235u, (b, n) => CrackleLoop(b, ref n)),
        WeaponKind.FlameThrower => Loop("FlameRoar", 1f, 237u, (b, n) => RoarLoop(b, ref n)),
        _ => null,
    };

    /// <summary>Two detuned buzzing partials under soft noise; whole cycles per loop so the seam is silent.</summary>
    private static void HumTone(float[] buffer, ref SynthNoise noise, float f1, float f2, float noiseMix, float cutoff)
    {
        var svf = new StateVariableFilter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float v = Synth.Saw(f1 * t) * 0.5f + Synth.Saw(f2 * t + 0.3f) * 0.3f + Synth.Sine(f2 * 2f * t) * 0.2f;
            float trem = 0.85f + 0.15f * Synth.Sine(6f * t);
            svf.Process(v * trem + noise.Next() * noiseMix, cutoff, 0.6f, Rate);
            buffer[i] = svf.low;
        }
    }

    private static void CrackleLoop(float[] buffer, ref SynthNoise noise)
    {
        var svf = new StateVariableFilter();
        float gate = 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 300 == 0) gate = noise.Next01() < 0.5f ? 1f : 0.15f;
            svf.Process(noise.Next(), 1500f + 3000f * noise.Next01(), 0.5f, Rate);
            buffer[i] = svf.band * gate + Synth.Saw(60f * t) * 0.25f + Synth.Saw(120f * t) * 0.1f;
        }
    }

    private static void RoarLoop(float[] buffer, ref SynthNoise noise)
    {
        var lp = new OnePole();
        var lp2 = new OnePole();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float flutter = 0.75f + 0.25f * Synth.Sine(9f * t) * Synth.Sine(2f * t);
            buffer[i] = lp2.Process(lp.Process(noise.Next(), 1400f, Rate), 1400f, Rate) * 3f * flutter;
        }
    }

    // ---------------------------------------------------------------- impacts, missiles

    /// <summary>Rounds striking armour: the game's bullet-on-metal impact.</summary>
    private static readonly Lazy<AudioClip> Ricochet = new(() => Rendered(AudioSynth.Impact()));

    /// <summary>A hiss that fizzles out: energy shots splashing on armour.</summary>
    private static readonly Lazy<AudioClip> Sizzle = new(() => Rendered(AudioSynth.Effect("KitSizzle", 0.35f, 243u, (buffer, noise) =>
    {
        var svf = new StateVariableFilter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            svf.Process(noise.Next(), 5000f - 3500f * MathF.Min(1f, t / 0.3f), 0.6f, Rate);
            buffer[i] = (svf.high * 0.6f + svf.band) * Synth.Percussive(t, 0.001f, 0.28f);
        }
    })));

    /// <summary>A missile's roar as it leaves (the game's launch whoosh).</summary>
    public static readonly Lazy<AudioClip> Launch = new(() => Rendered(AudioSynth.MissileLaunch()));

    /// <summary>A missile's detonation (the game's explosion).</summary>
    public static readonly Lazy<AudioClip> Explosion = new(() => Rendered(AudioSynth.Explosion()));

    // ---------------------------------------------------------------- helpers

    /// <summary>
    /// Renders the clip before it is handed out. These clips are shared by every host of the process (tests run hosts
    /// side by side), and a clip renders itself on first use without a lock; inside the lazy value it renders once.
    /// </summary>
    private static AudioClip Rendered(AudioClip clip)
    {
        clip.LoadAudioData();
        return clip;
    }


    /// <summary>
    /// A loop: the recipe runs a little past the end and the overhang is cross-faded into the start, so noise and
    /// filter state join without a click.
    /// </summary>
    private static AudioClip Loop(string name, float seconds, uint seed, AudioSynth.EffectRecipe recipe)
    {
        int n = (int)(seconds * Rate);
        int fade = Rate / 20;
        return AudioClip.Create(name, n, Rate, buffer =>
        {
            var longer = new float[n + fade];
            recipe(longer, new SynthNoise(seed));
            for (int i = 0; i < n; i++) buffer[i] = longer[i];
            for (int i = 0; i < fade; i++)
            {
                float k = i / (float)fade;
                buffer[i] = longer[n + i] * (1f - k) + longer[i] * k;
            }
            Synth.Normalize(buffer, 0.6f);
        });
    }
}
