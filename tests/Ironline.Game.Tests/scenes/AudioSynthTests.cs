/*
 * Puts each sound named in Recipes through the same checks: the theory takes the names from there,
 * and Make turns a name into a clip. Order matters, since reading the data is what renders a clip,
 * so the test has to look at isLoaded before and after it. Music is then judged as a loop and the
 * other sounds as one-shots.
 */
using Ironline.Engine.Audio;
using Ironline.Game.Sound;

namespace Ironline.Game.Tests.Scenes;

public class AudioSynthTests
{
    public static TheoryData<string> Recipes => new() { "IntroMusic", "GameMusic", "Shot", "HeavyShot", "Impact", "Explosion", "Alarm", "Lightning", "MissileLaunch", "Coin", "Click" };

    /// <summary>
    /// A name without an arm of its own falls through to Click, so a new entry in Recipes needs an
    /// arm here to be tested as itself.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "IntroMusic" => AudioSynth.IntroMusic(),
        "GameMusic" => AudioSynth.GameMusic(),
        "Shot" => AudioSynth.Shot(),
        "HeavyShot" => AudioSynth.HeavyShot(),
        "Impact" => AudioSynth.Impact(),
        "Explosion" => AudioSynth.Explosion(),
        "Alarm" => AudioSynth.Alarm(),
        "Lightning" => AudioSynth.Lightning(),
        "MissileLaunch" => AudioSynth.MissileLaunch(),
        "Coin" => AudioSynth.Coin(),
        _ => AudioSynth.Click(),
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Synthesised_clips_are_audible_within_range_repeatable_and_rendered_only_when_needed(string name)
    {
        var clip = Make(name);
        Assert.False(clip.isLoaded);

        var data = clip.data;
        double sum = 0;
        float peak = 0;
        foreach (float x in data) { sum += x * x; peak = MathF.Max(peak, MathF.Abs(x)); }
        double rms = Math.Sqrt(sum / data.Length);

        Assert.True(clip.isLoaded);
        Assert.All(data, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(peak, 0.5f, 1f);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:F4})");
        // A second clip is made and compared sample by sample, so any noise in a recipe has to
        // repeat exactly.
        Assert.Equal(data, Make(name).data);
        if (name.EndsWith("Music"))
        {
            // A seamless loop: the jump from the last sample to the first is no bigger than ordinary steps.
            Assert.True(MathF.Abs(data[^1] - data[0]) < 0.2f, $"{name} clicks at the loop point");
            Assert.InRange(clip.length, 10f, 30f);
        }
        else
        {
            Assert.True(MathF.Abs(data[0]) < 0.01f && MathF.Abs(data[^1]) < 0.01f, $"{name} starts or ends with a click");
        }
    }
}
