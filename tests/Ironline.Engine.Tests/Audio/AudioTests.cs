/*
 * Exercises audio playback on a headless host, where no device exists and time moves only when a
 * test steps it. Most tests take a host and a source from Source, give the source a clip built
 * from known samples, and then either advance time with Step and read the playing state, or call
 * Mix and read the samples it wrote. Clips run at 1000 samples a second, so a sample index is also
 * a time in milliseconds. The last tests cover clips rendered by a background worker, with a gate
 * to fix the order of events between the threads.
 */
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Silent samples at 1000 a second: Tone(0.5f) holds 500 of them and lasts half a second.
    /// </summary>
    private static AudioClip Tone(float seconds) =>
        AudioClip.FromSamples("tone", new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The caller owns the host and must dispose it; the tests do so with a using on the returned
    /// value.
    /// </summary>
    private static (EngineHost host, AudioSource source) Source()
    {
        var host = TestHost.Create();
        return (host, host.CreateObject("speaker").AddComponent<AudioSource>());
    }

    [Fact]
    public void Without_a_device_a_clip_plays_for_its_length_in_real_time_and_then_stops()
    {
        var (host, s) = Source();
        using var _ = host;
        s.clip = Tone(0.5f);
        s.Play();
        Assert.True(s.isPlaying);
        Assert.False(host.Audio.hasDevice);

        host.Time.timeScale = 0f; // sound runs on real time: a paused game still plays its music
        host.Step(0.4f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.4f, s.time, 2);
        // 0.4 s and 0.2 s make 0.6 s, which is past the end of the 0.5 s clip.
        host.Step(0.2f);
        Assert.False(s.isPlaying);
        Assert.Empty(host.Log.Entries); // headless hosts are silent by design, without a warning
    }

    [Fact]
    public void A_looping_clip_keeps_playing_until_stopped_and_stop_also_ends_one_shots()
    {
        var (host, s) = Source();
        using var _ = host;
        s.clip = Tone(0.25f);
        s.loop = true;
        s.Play();
        s.PlayOneShot(Tone(2f), 0.5f);
        // One second is four rounds of the 0.25 s loop but only half of the 2 s one-shot, so both
        // voices are still alive.
        host.Step(1f);
        Assert.True(s.isPlaying);
        Assert.Equal(2, host.Audio.voiceCount);

        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, host.Audio.voiceCount);
    }

    [Fact]
    public void Play_restarts_changing_the_clip_stops_and_inactive_sources_play_nothing()
    {
        var (host, s) = Source();
        using var _ = host;
        s.clip = Tone(1f);
        s.Play();
        host.Step(0.5f);
        // Playing again halfway through takes the position back to 0 instead of adding a second
        // voice or carrying on.
        s.Play();
        Assert.Equal(0f, s.time, 3);

        // Same length and name, but a different clip object, and that is enough to stop playback.
        s.clip = Tone(1f);
        Assert.False(s.isPlaying);

        s.gameObject.SetActive(false);
        s.Play();
        s.PlayOneShot(Tone(1f));
        Assert.Equal(0, host.Audio.voiceCount);
        // Play calls made while the object was inactive are dropped, not kept for later, so
        // activation starts nothing.
        s.gameObject.SetActive(true);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Destroying_or_deactivating_a_source_silences_it()
    {
        var (host, s) = Source();
        using var _ = host;
        s.clip = Tone(5f);
        s.Play();
        s.PlayOneShot(Tone(5f));
        s.gameObject.SetActive(false);
        Assert.Equal(0, host.Audio.voiceCount);

        // Play is called again because deactivation ended the voices; without it the destroy half
        // would have nothing to silence.
        s.gameObject.SetActive(true);
        s.Play();
        host.Destroy(s.gameObject);
        host.RunFrame(TestHost.Frame);
        host.RunFrame(TestHost.Frame);
        Assert.Equal(0, host.Audio.voiceCount);
    }

    [Fact]
    public void The_mixer_sums_sources_at_their_volume_and_pan_and_honours_mute()
    {
        var (host, s) = Source();
        using var _ = host;
        // A constant signal makes the expected output independent of the position in the clip.
        var ones = new float[100];
        Array.Fill(ones, 0.5f);
        s.clip = AudioClip.FromSamples("dc", ones, 1000);
        s.volume = 0.5f;
        s.panStereo = 1f; // hard right
        s.Play();
        var buffer = new float[20];

        // Ten stereo frames fill 20 floats, left at even indices and right at odd ones. Sample 0.5
        // times volume 0.5 gives 0.25 on the right, and a hard right pan leaves 0 on the left.
        host.Audio.Mix(10, 1000, buffer);
        Assert.Equal(0f, buffer[0]);
        Assert.Equal(0.25f, buffer[1], 4);

        s.mute = true;
        // The buffer still holds 0.25 from the last call, so reading 0 also shows that Mix
        // overwrites old content.
        host.Audio.Mix(10, 1000, buffer);
        Assert.Equal(0f, buffer[1]);
        Assert.True(s.isPlaying); // muted sources keep going
    }

    [Fact]
    public void Channel_volumes_scale_their_own_sources_only_and_leave_the_sources_volumes_alone()
    {
        var (host, music) = Source();
        using var _ = host;
        var effect = host.CreateObject("effect").AddComponent<AudioSource>();
        var ones = new float[100];
        Array.Fill(ones, 0.5f);
        music.clip = AudioClip.FromSamples("dc", ones, 1000);
        music.channel = AudioChannel.Music;
        // Opposite pans give each source a side of its own, so one buffer shows both channel
        // volumes separately.
        music.panStereo = 1f;   // music on the right,
        effect.clip = music.clip;
        effect.panStereo = -1f; // effects on the left
        music.Play();
        effect.Play();
        host.Audio.SetChannelVolume(AudioChannel.Music, 0.4f);
        host.Audio.SetChannelVolume(AudioChannel.Effects, 7f);   // held to 1
        var buffer = new float[20];

        host.Audio.Mix(10, 1000, buffer);
        // Left is 0.5 at an effects volume of 1, right is 0.5 * 0.4 = 0.2. The effect source never
        // sets its channel, so this relies on Effects being the default.
        Assert.Equal((0.5f, 0.2f), (buffer[0], buffer[1]));
        Assert.Equal((1f, 1f), (music.volume, effect.volume));
        Assert.Equal(1f, host.Audio.GetChannelVolume(AudioChannel.Effects));
    }

    [Fact]
    public void A_missing_device_is_reported_once()
    {
        using var host = TestHost.Create();
        host.Audio.ReportNoDevice("InitAudioDevice failed");
        host.Audio.ReportNoDevice("InitAudioDevice failed");
        var w = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Warning, w.level);
    }

    [Fact]
    public void A_clip_rendering_in_the_background_mixes_as_silence_holding_its_place_until_its_samples_are_ready()
    {
        var (host, s) = Source();
        using var _ = host;
        // Holds the worker inside the render, so the first Mix is certain to run before any
        // samples are ready.
        using var gate = new ManualResetEventSlim(false);
        int renders = 0;
        var clip = AudioClip.Create("music", 100, 1000, b =>
        {
            Interlocked.Increment(ref renders);
            gate.Wait();
            for (int i = 0; i < b.Length; i++) b[i] = i / 100f;
        });
        clip.RenderInBackground();
        s.clip = clip;
        s.panStereo = -1f; // all on the left
        s.Play();          // does not wait for the render
        var buffer = new float[20];

        host.Audio.Mix(10, 1000, buffer);
        Assert.All(buffer, x => Assert.Equal(0f, x));
        Assert.False(clip.isLoaded);

        // Must come before clip.data is read: that read waits for the worker, and the worker waits
        // for this gate.
        gate.Set();
        var data = clip.data; // waits for the worker's samples rather than rendering them again
        Assert.Equal(0.5f, data[50]);
        host.Audio.Mix(10, 1000, buffer);
        // Index 6 is the left side of frame 3, so sample 3 / 100 = 0.03. Had the silent mix moved
        // the position on by its 10 frames, index 0 would read 0.10 instead of 0.
        Assert.Equal((0f, 0.03f), (buffer[0], buffer[6]), new Tolerance());
        Assert.Equal(1, renders);
    }

    [Fact]
    public void A_clip_whose_background_render_fails_is_silent_and_its_fault_is_logged_once()
    {
        var (host, s) = Source();
        using var _ = host;
        var clip = AudioClip.Create("broken", 100, 1000, _ => throw new InvalidOperationException("no recipe"));
        clip.RenderInBackground();
        Assert.All(clip.data, x => Assert.Equal(0f, x)); // waits for the worker, then reads silence
        s.clip = clip;
        s.Play();
        var buffer = new float[20];
        host.Audio.Mix(10, 1000, buffer);
        host.Audio.Mix(10, 1000, buffer);

        Assert.All(buffer, x => Assert.Equal(0f, x));
        // Reading the data and mixing twice all meet the failed clip, yet a single error is
        // logged.
        Assert.Equal(new[] { "the sound 'broken' could not be made (InvalidOperationException: no recipe); it plays as silence" }, host.Errors());
    }

    /// <summary>
    /// Compares pairs to within 0.001 on each side. The constant hash keeps the rule that equal
    /// values have equal hashes, which a hash of the raw floats would break for near matches.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        public int GetHashCode((float, float) v) => 0;
    }
}
