using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Game.Rail;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Sound;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The scene's sound object (effect loop, music and impact sources in that component order), and the music
/// object, which gives way to the one that came along from the menu.</summary>
internal sealed record Sound(soundManager Manager);

internal static class SoundPart
{
    /// <summary>Builds before the level manager, which asks the music object for the scene's clip at creation.</summary>
    public static Sound Build(Scene scene)
    {
        MusicPrefabs.MusicManager(scene);
        var go = Obj(scene, "SoundManager");
        go.AddComponent<Menus.EffectSoundSwitch>();
        for (int i = 0; i < 3; i++)
            go.AddComponent<AudioSource>(a =>
            {
                a.loop = i < 2;
                a.volume = i == 1 ? 0.5f : 0.6f;
                if (i == 1) a.channel = AudioChannel.Music;
            });
        var manager = go.AddComponent<soundManager>(s =>
        {
            s.sfxclips = new[] { Clips.TrainRumble };
            s.Musicclips = Array.Empty<AudioClip>();
            s.impactClips = new[] { Clips.Impact };
        });
        return new Sound(manager);
    }

    /// <summary>Synthesised clips, made once per process (clips are immutable).</summary>
    internal static class Clips
    {
        private static readonly Lazy<AudioClip> _impact = new(AudioSynth.Impact), _rumble = new(Rumble);
        public static AudioClip Impact => _impact.Value;
        /// <summary>The train under way: a low rolling rumble with the double clack of wheels over rail joints.</summary>
        public static AudioClip TrainRumble => _rumble.Value;

        private static readonly float[] ClackTimes = { 0f, 0.11f };

        private static AudioClip Rumble()
        {
            const int rate = 22050;
            const float seconds = 4f;
            return AudioClip.Create("TrainRumble", (int)(rate * seconds), rate, buffer =>
            {
                var rng = new SeededRandom(5);
                float low = 0f, lower = 0f;
                for (int i = 0; i < buffer.Length; i++)
                {
                    float t = i / (float)rate;
                    // Brown-ish noise: white noise through two gentle low-pass steps.
                    float white = (float)rng.NextDouble() * 2f - 1f;
                    low += (white - low) * 0.05f;
                    lower += (low - lower) * 0.08f;
                    float rumble = lower * 2.6f + 0.05f * MathF.Sin(2f * MathF.PI * 42f * t);
                    // Two clacks every 0.5 s (a wheel set crossing a joint), the loop holds 8 of them.
                    float beat = t % 0.5f;
                    float clack = 0f;
                    foreach (float at in ClackTimes)
                    {
                        float d = beat - at;
                        if (d >= 0f && d < 0.05f) clack += MathF.Exp(-d * 90f) * MathF.Sin(2f * MathF.PI * 180f * d) * 0.5f;
                    }
                    buffer[i] = Math.Clamp(rumble + clack, -1f, 1f) * 0.6f;
                }
            });
        }
    }
}
