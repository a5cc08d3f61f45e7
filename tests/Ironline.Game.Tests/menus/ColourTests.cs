/*
 * Checks the colour picker in two layers: the conversion from hue, saturation and brightness to a
 * colour, and the pair of sliders that feed it. The sliders' scripts refer to each other, because
 * a move of either one needs both values to make the colour. The result is written to the
 * materials of the effects that were found when the scripts started. Rig builds that scene and
 * runs one frame, so each slider test begins just before the first move.
 */
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Level;
using Ironline.Game.Menus;
using Ironline.Game.Train;

namespace Ironline.Game.Tests.Menus;

public class ColourTests
{
    [Theory]
    [InlineData(0f, 0.5f, 0.5f, 0.25f, 0.25f)]
    [InlineData(1f / 3f, 0.5f, 0.25f, 0.5f, 0.25f)]
    [InlineData(2f / 3f, 0.5f, 0.25f, 0.25f, 0.5f)]
    [InlineData(0.7f, 0f, 0f, 0f, 0f)]           // value 0: black
    [InlineData(0.7f, 1f, 1f, 1f, 1f)]           // value 1: white whatever the hue
    [InlineData(0.2f, 1f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0.5f, 0.25f, 0.25f)]   // a full turn is red again
    [InlineData(1.2f, 0.5f, 0f, 0f, 0f)]         // past a full turn: black
    public void The_sliders_colour_is_the_hue_at_saturation_1_minus_v_and_brightness_v(float hue, float v, float r, float g, float b)
    {
        // The value slider sets saturation and brightness together. At v = 0.5 the strongest
        // channel is 0.5 and the weakest 0.5 * (1 - 0.5) = 0.25. At v = 1 saturation is 0, so the
        // hue no longer counts.
        var c = HSBColor.ToColor(new HSBColor(hue, 1f - v, v));
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
        Assert.Equal(1f, c.a);
        // With saturation 0 the three channels equal the brightness, and the given alpha passes
        // through.
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 0.5f), HSBColor.ToColor(new HSBColor(0.4f, 0f, 0.3f, 0.5f)));
    }

    /// <summary>Two sliders and two tinted effects (one inactive at the start, so never collected).</summary>
    private static (EngineHost, Slider, Slider, Renderer, Renderer) Rig(float hueMax = 1f)
    {
        var host = TestHost.Create();
        Renderer Effect(string name)
        {
            var go = host.CreateObject(name);
            var r = go.AddComponent<MeshRenderer>(m => m.sharedMaterial = new Material(Shader.Unlit, Color.Hex("#336699"), name));
            go.AddComponent<TrainColorParticles>();
            return r;
        }
        var shown = Effect("neon");
        var late = Effect("late");
        late.gameObject.SetActive(false);
        var hueGo = host.CreateObject("hue");
        var valueGo = host.CreateObject("value");
        // Both objects stay inactive until csv and csh are set, so neither script starts without
        // its partner.
        hueGo.SetActive(false);
        valueGo.SetActive(false);
        var hue = hueGo.AddComponent<Slider>(s => { s.maxValue = hueMax; s.value = 0f; });
        var value = valueGo.AddComponent<Slider>(s => s.value = 0.5f);
        var h = hueGo.AddComponent<ColorSliderHue>();
        var v = valueGo.AddComponent<ColorSliderValue>();
        h.csv = v;
        v.csh = h;
        hueGo.SetActive(true);
        valueGo.SetActive(true);
        // The scripts start and collect the effects in this frame. The second effect must stay
        // inactive until it is over, or it would be recoloured as well.
        host.Run(1);
        late.gameObject.SetActive(true);
        return (host, hue, value, shown, late);
    }

    [Fact]
    public void Moving_either_slider_recolours_the_effects_found_at_the_start_and_only_from_the_first_move()
    {
        var (host, hue, value, shown, late) = Rig();
        using var _ = host;
        // The sliders already stand at 0 and 0.5, but the material keeps its own colour until one
        // of them moves.
        Assert.Equal(Color.Hex("#336699"), shown.material.color);

        value.value = 1f;
        Assert.Equal(Color.white, shown.material.color);
        // The hue has no visible effect at full value, but it is remembered for later moves.
        hue.value = 0.6f;
        Assert.Equal(Color.white, shown.material.color);
        value.value = 0f;
        Assert.Equal(Color.black, shown.material.color);
        // Brings saturation back to 0.5, so the hue of 0 set next shows as a pale, darkened red.
        value.value = 0.5f;
        hue.value = 0f;
        Assert.Equal(new Color(0.5f, 0.25f, 0.25f), shown.material.color);
        Assert.Equal(0f, hue.GetComponent<ColorSliderHue>()!.valueS);
        Assert.Equal(Color.Hex("#336699"), late.material.color);
    }

    [Fact]
    public void A_hue_slider_that_reaches_past_1_gives_black_there()
    {
        // The raised maximum puts 1.5 within the slider's range. The script keeps that number as
        // it is, and the conversion returns black for a hue above 1.
        var (host, hue, _, shown, _) = Rig(hueMax: 2f);
        using var _h = host;
        hue.value = 1.5f;
        Assert.Equal(Color.black, shown.material.color);
        Assert.Equal(1.5f, hue.GetComponent<ColorSliderHue>()!.valueS);
    }
}
