using Ironline.Engine.Audio;

namespace Ironline.Game.Sound;

/// <summary>
/// The game's sounds, synthesised in code with the engine's <see cref="Synth"/> toolkit. Every method returns a new
/// clip that renders its samples on first use (see <see cref="AudioClip.Create"/>); the same arguments always give the
/// same samples. Music clips loop seamlessly: notes, echoes and releases that run past the end are folded back onto the
/// start.
/// </summary>
public static class AudioSynth
{
    private const int Rate = Synth.SampleRate;
    /// <summary>Both themes are eight bars long.</summary>
    private const int LoopBars = 8;

    // ---------------------------------------------------------------- music

    /// <summary>Calm menu theme: a slow A-minor pad, a plucked arpeggio with echo and a soft bass (about 21 s).</summary>
    public static AudioClip IntroMusic() => Music("IntroMusic", 90f, LoopBars, (buffer, beat) =>
    {
        var seq = new Sequencer(buffer, beat);
        // Am, F, C, G: two bars each.
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        var pad = new float[buffer.Length];
        var padSeq = new Sequencer(pad, beat);
        for (int c = 0; c < 4; c++)
        {
            foreach (int n in chords[c]) padSeq.Pad(c * 8, 8f, n, 0.16f);
            seq.Bass(c * 8, 3.5f, chords[c][0] - 12, 0.45f, soft: true);
            seq.Bass(c * 8 + 4, 3.5f, chords[c][0] - 12, 0.35f, soft: true);
            // Arpeggio: chord tones climbing over two octaves on eighth notes.
            int[] arp = { chords[c][0] + 12, chords[c][1] + 12, chords[c][2] + 12, chords[c][0] + 24,
                          chords[c][2] + 12, chords[c][1] + 12, chords[c][0] + 24, chords[c][2] + 24 };
            for (int i = 0; i < 16; i++)
                seq.Pluck(c * 8 + i * 0.5f, 0.45f, arp[i % arp.Length], i % 4 == 0 ? 0.22f : 0.15f);
        }
        Synth.Echo(buffer, beat * 0.75f, 0.35f, 0.35f, wrap: true);
        Lowpass(pad, 1400f);
        Add(buffer, pad, 1f);
        // A soft shaker on the off-beats of the second half keeps it moving.
        for (int i = 16 * 2; i < 32 * 2; i++)
            if (i % 2 == 1) seq.Hat((i * 0.5f), 0.05f, 0.06f, (uint)i);
        Synth.Normalize(buffer, 0.7f);
    });

    /// <summary>Driving game theme in E minor at 128 BPM: kick, snare, hats, a pulsing bass, pad and lead (15 s).</summary>
    public static AudioClip GameMusic() => Music("GameMusic", 128f, LoopBars, (buffer, beat) =>
    {
        var drums = new float[buffer.Length];
        var music = new float[buffer.Length];
        var pad = new float[buffer.Length];
        var d = new Sequencer(drums, beat);
        var m = new Sequencer(music, beat);
        var p = new Sequencer(pad, beat);
        // Em, C, G, D: two bars each.
        int[][] chords = { new[] { 52, 55, 59 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 }, new[] { 50, 54, 57 } };
        for (int bar = 0; bar < LoopBars; bar++)
        {
            int[] chord = chords[bar / 2];
            float b0 = bar * 4;
            for (int q = 0; q < 4; q++)
            {
                d.Kick(b0 + q, 0.9f);
                if (q == 1 || q == 3) d.Snare(b0 + q, 0.55f, (uint)(bar * 7 + q));
            }
            for (int e = 0; e < 8; e++)
            {
                d.Hat(b0 + e * 0.5f + 0.25f, 0.04f, e % 2 == 1 ? 0.16f : 0.1f, (uint)(bar * 31 + e));
                // Octave-jumping bass on eighth notes.
                int note = chord[0] - 24 + (e % 4 == 3 ? 12 : 0);
                m.Bass(b0 + e * 0.5f, 0.42f, note, 0.5f, soft: false);
            }
            if (bar % 2 == 1) d.OpenHat(b0 + 3.5f, 0.12f, (uint)(bar * 13));
            foreach (int n in chord) p.Pad(b0, 4f, n, 0.09f);
        }
        // Lead melody over the second half (bars 5–8), one bar of notes per entry: (beat, length, note).
        float[,] lead =
        {
            { 16, 1, 71 }, { 17, 0.5f, 74 }, { 17.5f, 0.5f, 76 }, { 18, 1.5f, 79 }, { 19.5f, 0.5f, 76 },
            { 20, 1, 72 }, { 21, 0.5f, 71 }, { 21.5f, 0.5f, 72 }, { 22, 2, 76 },
            { 24, 1, 74 }, { 25, 0.5f, 71 }, { 25.5f, 0.5f, 74 }, { 26, 1.5f, 79 }, { 27.5f, 0.5f, 81 },
            { 28, 1, 78 }, { 29, 1, 76 }, { 30, 2, 74 },
        };
        for (int i = 0; i < lead.GetLength(0); i++) m.Lead(lead[i, 0], lead[i, 1] * 0.95f, (int)lead[i, 2], 0.2f);
        Synth.Echo(music, beat * 0.75f, 0.25f, 0.2f, wrap: true);
        Lowpass(pad, 1800f);
        // Side-chain: the pad and music dip under each kick so the beat punches through.
        int beatSamples = (int)(beat * Rate);
        for (int i = 0; i < buffer.Length; i++)
        {
            float sinceKick = (i % beatSamples) / (float)Rate;
            float duck = 0.55f + 0.45f * MathF.Min(1f, sinceKick / 0.18f);
            buffer[i] = drums[i] + (music[i] * 0.9f + pad[i]) * duck;
        }
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Synth.SoftClip(buffer[i] * 1.2f);
        Synth.Normalize(buffer, 0.75f);
    });

    // ---------------------------------------------------------------- effects

    /// <summary>A bright energy bolt: a falling square-saw chirp over a click of noise (0.25 s).</summary>
    public static AudioClip Shot(float pitch = 1f) => Effect("Shot", 0.25f, 11u, (buffer, noise) =>
    {
        float phase = 0f;
        var lp = new OnePole();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float f = pitch * (220f + 1600f * MathF.Exp(-t * 22f));
            phase += f / Rate;
            float tone = 0.55f * Synth.Pulse(phase, 0.35f) + 0.45f * Synth.Saw(phase * 1.005f);
            float click = noise.Next() * Synth.Percussive(t, 0.0005f, 0.02f);
            buffer[i] = lp.Process(tone * Synth.Percussive(t, 0.002f, 0.2f) + click * 0.6f, 5000f, Rate);
        }
    });

    /// <summary>A heavy cannon report: a low thump under a dark noise burst (0.5 s).</summary>
    public static AudioClip HeavyShot() => Effect("HeavyShot", 0.5f, 23u, (buffer, noise) =>
    {
        float phase = 0f;
        var lp = new OnePole();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (45f + 110f * MathF.Exp(-t * 18f)) / Rate;
            float thump = Synth.Sine(phase) * Synth.Percussive(t, 0.002f, 0.35f);
            float burst = lp.Process(noise.Next(), 600f + 4000f * MathF.Exp(-t * 25f), Rate) * Synth.Percussive(t, 0.001f, 0.3f);
            buffer[i] = thump * 0.9f + burst * 0.8f;
        }
    });

    /// <summary>A bullet hitting metal: a short noise crack, a low knock and a faint ring (0.3 s).</summary>
    public static AudioClip Impact() => Effect("Impact", 0.3f, 37u, (buffer, noise) =>
    {
        float knock = 0f, ring = 0f;
        var svf = new StateVariableFilter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            knock += (60f + 80f * MathF.Exp(-t * 30f)) / Rate;
            ring += 1870f / Rate;
            svf.Process(noise.Next(), 2600f, 0.8f, Rate);
            buffer[i] = svf.band * Synth.Percussive(t, 0.0005f, 0.08f) * 1.2f
                        + Synth.Sine(knock) * Synth.Percussive(t, 0.001f, 0.15f) * 0.7f
                        + Synth.Sine(ring) * Synth.Percussive(t, 0.001f, 0.25f) * 0.12f;
        }
    });

    /// <summary>A large explosion: a roaring noise burst whose cutoff falls, a sub rumble and crackles (2.2 s).</summary>
    public static AudioClip Explosion() => Effect("Explosion", 2.2f, 53u, (buffer, noise) =>
    {
        float sub = 0f;
        var lp1 = new OnePole();
        var lp2 = new OnePole();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float cutoff = 150f + 5000f * MathF.Exp(-t * 4f);
            float roar = lp2.Process(lp1.Process(noise.Next(), cutoff, Rate), cutoff, Rate);
            sub += (28f + 60f * MathF.Exp(-t * 6f)) / Rate;
            float crackle = 0f;
            if (t < 1.2f && noise.Next01() < 0.0025f * (1.2f - t)) crackle = noise.Next() * 3f;
            float env = Synth.Percussive(t, 0.004f, 1.9f);
            buffer[i] = roar * 2.2f * env + Synth.Sine(sub) * Synth.Percussive(t, 0.01f, 1.2f) * 0.8f + crackle * env;
        }
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Synth.SoftClip(buffer[i] * 1.4f);
        Synth.Echo(buffer, 0.11f, 0.3f, 0.25f, wrap: false);
    });

    /// <summary>A warning siren: two alternating tones with a soft square timbre and tremolo (1.6 s).</summary>
    public static AudioClip Alarm() => Effect("Alarm", 1.6f, 71u, (buffer, _) =>
    {
        float phase = 0f;
        var lp = new OnePole();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            // Glide between the two tones rather than jumping, which would click.
            float sel = 0.5f + 0.5f * MathF.Tanh(6f * MathF.Sin(t * MathF.PI / 0.2f));
            float f = 720f + 240f * sel;
            phase += f / Rate;
            float tone = lp.Process(Synth.Pulse(phase, 0.5f), 2500f, Rate);
            float trem = 0.8f + 0.2f * Synth.Sine(t * 12f);
            buffer[i] = tone * trem * Synth.Adsr(t, 1.45f, 0.02f, 0.1f, 0.85f, 0.15f);
        }
    });

    /// <summary>An electric zap for lightning: band-passed noise chopped by a flickering gate (0.6 s).</summary>
    public static AudioClip Lightning() => Effect("Lightning", 0.6f, 89u, (buffer, noise) =>
    {
        var svf = new StateVariableFilter();
        float gate = 1f, buzz = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 300 == 0) gate = noise.Next01() < 0.6f ? 1f : 0.25f;
            svf.Process(noise.Next(), 1500f + 2500f * noise.Next01(), 0.5f, Rate);
            buzz += 110f / Rate;
            buffer[i] = (svf.band * 1.4f * gate + Synth.Saw(buzz) * 0.25f) * Synth.Percussive(t, 0.003f, 0.5f);
        }
    });

    /// <summary>A missile launch: a rising then fading whoosh of filtered noise over a low burn (0.9 s).</summary>
    public static AudioClip MissileLaunch() => Effect("MissileLaunch", 0.9f, 97u, (buffer, noise) =>
    {
        var svf = new StateVariableFilter();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float cutoff = 400f + 2600f * MathF.Sin(MathF.Min(1f, t / 0.9f) * MathF.PI * 0.5f);
            svf.Process(noise.Next(), cutoff, 0.7f, Rate);
            buffer[i] = (svf.band * 1.5f + svf.low * 0.4f) * Synth.Adsr(t, 0.5f, 0.05f, 0.2f, 0.8f, 0.35f);
        }
    });

    /// <summary>A pick-up chime: two quick rising bell tones (0.35 s).</summary>
    public static AudioClip Coin() => Effect("Coin", 0.35f, 101u, (buffer, _) =>
    {
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.08f ? Synth.MidiToHz(83) : Synth.MidiToHz(88);
            float start = t < 0.08f ? 0f : 0.08f;
            p1 += f / Rate;
            p2 += f * 2.01f / Rate;
            buffer[i] = (Synth.Sine(p1) + 0.3f * Synth.Sine(p2)) * Synth.Percussive(t - start, 0.002f, t < 0.08f ? 0.1f : 0.25f);
        }
    });

    /// <summary>A low-armour warning: three short square-ish beeps falling in pitch (0.6 s).</summary>
    public static AudioClip ArmourWarning() => Effect("ArmourWarning", 0.6f, 113u, (buffer, _) =>
    {
        float phase = 0f;
        var lp = new OnePole();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            int beep = (int)(t / 0.18f);
            float local = t - beep * 0.18f;
            float f = beep switch { 0 => 990f, 1 => 880f, _ => 740f };
            phase += f / Rate;
            float on = local < 0.11f ? Synth.Adsr(local, 0.1f, 0.005f, 0.02f, 0.9f, 0.01f) : 0f;
            buffer[i] = lp.Process(Synth.Pulse(phase, 0.35f), 3000f, Rate) * on;
        }
    });

    /// <summary>A power-up ready chime: a soft bell rising a fifth (0.45 s).</summary>
    public static AudioClip ReadyChime() => Effect("ReadyChime", 0.45f, 127u, (buffer, _) =>
    {
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            bool second = t >= 0.1f;
            float f = Synth.MidiToHz(second ? 84 : 77);
            p1 += f / Rate;
            p2 += f * 3.0f / Rate;
            float env = Synth.Percussive(second ? t - 0.1f : t, 0.004f, second ? 0.3f : 0.09f);
            buffer[i] = (Synth.Sine(p1) + 0.15f * Synth.Sine(p2)) * env;
        }
    });

    /// <summary>A short soft button click (0.05 s).</summary>
    public static AudioClip Click() => Effect("Click", 0.05f, 131u, (buffer, noise) =>
    {
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            phase += 1200f / Rate;
            buffer[i] = (Synth.Sine(phase) * 0.7f + noise.Next() * 0.2f) * Synth.Percussive(t, 0.001f, 0.03f);
        }
    });

    // ---------------------------------------------------------------- helpers

    private delegate void MusicRecipe(float[] buffer, float beatSeconds);

    /// <summary>A music loop of <paramref name="bars"/> bars of four beats at <paramref name="bpm"/>.</summary>
    private static AudioClip Music(string name, float bpm, int bars, MusicRecipe recipe)
    {
        float beat = 60f / bpm;
        return AudioClip.Create(name, (int)(bars * 4 * beat * Rate), Rate, buffer => recipe(buffer, beat));
    }

    internal delegate void EffectRecipe(float[] buffer, SynthNoise noise);

    /// <summary>A one-shot of <paramref name="seconds"/>: the recipe over a seeded noise source, edges faded so it never clicks, normalised.</summary>
    internal static AudioClip Effect(string name, float seconds, uint seed, EffectRecipe recipe) =>
        AudioClip.Create(name, (int)(seconds * Rate), Rate, buffer =>
        {
            recipe(buffer, new SynthNoise(seed));
            Synth.FadeEdges(buffer);
            Synth.Normalize(buffer, 0.9f);
        });

    private static void Lowpass(float[] buffer, float cutoff)
    {
        var lp = new OnePole();
        // Two passes over a loop so the filter state at the start matches the end.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < buffer.Length; i++)
            {
                float y = lp.Process(buffer[i], cutoff, Rate);
                if (pass == 1) buffer[i] = y;
            }
    }

    private static void Add(float[] into, float[] from, float gain)
    {
        for (int i = 0; i < into.Length; i++) into[i] += from[i] * gain;
    }

    /// <summary>Writes instrument notes at beat positions into a loop buffer, folding overhangs onto the start.</summary>
    private readonly struct Sequencer
    {
        private readonly float[] _buffer;
        private readonly float _beat;

        public Sequencer(float[] buffer, float beatSeconds) { _buffer = buffer; _beat = beatSeconds; }

        private void Write(int index, float value) => _buffer[index % _buffer.Length] += value;

        private int Start(float beatPos) => (int)(beatPos * _beat * Rate);

        /// <summary>Three detuned saws with a slow swell; filtered later as a whole.</summary>
        public void Pad(float beatPos, float beats, int note, float gain)
        {
            float hold = beats * _beat, release = 0.9f;
            int start = Start(beatPos), n = (int)((hold + release) * Rate);
            float f = Synth.MidiToHz(note);
            float p1 = 0, p2 = 0.33f, p3 = 0.66f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                p1 += f * 0.996f / Rate; p2 += f / Rate; p3 += f * 1.004f / Rate;
                float v = (Synth.Saw(p1) + Synth.Saw(p2) + Synth.Saw(p3)) / 3f;
                Write(start + i, v * gain * Synth.Adsr(t, hold, 0.6f, 0.5f, 0.8f, release));
            }
        }

        /// <summary>A plucked triangle-pulse note with a quick decay.</summary>
        public void Pluck(float beatPos, float beats, int note, float gain)
        {
            int start = Start(beatPos), n = (int)((beats * _beat + 0.3f) * Rate);
            float f = Synth.MidiToHz(note), phase = 0f;
            var lp = new OnePole();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                phase += f / Rate;
                float v = 0.7f * Synth.Triangle(phase) + 0.3f * Synth.Pulse(phase, 0.25f);
                v = lp.Process(v, 800f + 5000f * MathF.Exp(-t * 12f), Rate);
                Write(start + i, v * gain * Synth.Percussive(t, 0.003f, 0.6f));
            }
        }

        /// <summary>Bass note: a resonant filtered saw (pulsing) or a rounded sine-triangle (soft).</summary>
        public void Bass(float beatPos, float beats, int note, float gain, bool soft)
        {
            float hold = beats * _beat;
            int start = Start(beatPos), n = (int)((hold + 0.08f) * Rate);
            float f = Synth.MidiToHz(note), phase = 0f;
            var svf = new StateVariableFilter();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                phase += f / Rate;
                float v;
                if (soft) v = 0.8f * Synth.Sine(phase) + 0.2f * Synth.Triangle(phase * 2f);
                else
                {
                    svf.Process(Synth.Saw(phase), 300f + 1400f * MathF.Exp(-t * 14f), 0.6f, Rate);
                    v = svf.low;
                }
                Write(start + i, v * gain * Synth.Adsr(t, hold, 0.005f, 0.1f, 0.7f, 0.08f));
            }
        }

        /// <summary>A square lead with delayed vibrato.</summary>
        public void Lead(float beatPos, float beats, int note, float gain)
        {
            float hold = beats * _beat;
            int start = Start(beatPos), n = (int)((hold + 0.2f) * Rate);
            float f = Synth.MidiToHz(note), phase = 0f;
            var lp = new OnePole();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float vib = 1f + 0.006f * MathF.Min(1f, t / 0.3f) * Synth.Sine(t * 5.5f);
                phase += f * vib / Rate;
                float v = lp.Process(Synth.Pulse(phase, 0.5f) * 0.6f + Synth.Saw(phase) * 0.4f, 3200f, Rate);
                Write(start + i, v * gain * Synth.Adsr(t, hold, 0.01f, 0.15f, 0.7f, 0.2f));
            }
        }

        public void Kick(float beatPos, float gain)
        {
            int start = Start(beatPos), n = (int)(0.3f * Rate);
            float phase = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                phase += (45f + 120f * MathF.Exp(-t * 35f)) / Rate;
                Write(start + i, Synth.Sine(phase) * gain * Synth.Percussive(t, 0.001f, 0.28f));
            }
        }

        public void Snare(float beatPos, float gain, uint seed)
        {
            int start = Start(beatPos), n = (int)(0.25f * Rate);
            var noise = new SynthNoise(seed * 2654435761u + 1);
            var svf = new StateVariableFilter();
            float phase = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                phase += 185f / Rate;
                svf.Process(noise.Next(), 3000f, 1.2f, Rate);
                float v = (svf.band + svf.high * 0.4f) * Synth.Percussive(t, 0.001f, 0.18f)
                          + Synth.Sine(phase) * 0.5f * Synth.Percussive(t, 0.001f, 0.08f);
                Write(start + i, v * gain);
            }
        }

        public void Hat(float beatPos, float seconds, float gain, uint seed)
        {
            int start = Start(beatPos), n = (int)((seconds + 0.02f) * Rate);
            var noise = new SynthNoise(seed * 2246822519u + 7);
            var svf = new StateVariableFilter();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                svf.Process(noise.Next(), 6500f, 1.0f, Rate);
                Write(start + i, svf.high * gain * Synth.Percussive(t, 0.0005f, seconds));
            }
        }

        public void OpenHat(float beatPos, float gain, uint seed) => Hat(beatPos, 0.3f, gain, seed);
    }
}
