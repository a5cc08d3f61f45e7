using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Level;

namespace Ironline.Game.Menus;

/// <summary>The colour the two train-colour sliders make together: hue from the hue slider, and from the value slider's
/// v a saturation of 1 − v and a brightness of v (0 black, 1 white, never fully saturated).</summary>
internal static class TrainSliderColor
{
    public static Color From(Slider hue, Slider value)
    {
        float v = value.value;
        return HSBColor.ToColor(new HSBColor(hue.value, 1f - v, v, 1f));
    }
}

/// <summary>
/// The hue slider of the train colour: when moved, it recolours every tinted train effect found once before the
/// first tick (the effects that exist and are active then) with the colour of both sliders. Needs a
/// <see cref="Slider"/> on its object, added before it, and its partner <see cref="csv"/>. The colour is not saved.
/// </summary>
public class ColorSliderHue : Behaviour
{
    /// <summary>The last colour this slider computed.</summary>
    public Color finalHue;
    public ColorSliderValue csv = null!;
    // Collected but not coloured.
    public TrainColor[] wagons = [];
    public TrainColorParticles[] wagonsP = [];
    /// <summary>The slider's value after the last change it handled.</summary>
    public float valueS;
    private Slider slider = null!;
    private bool listen = true;
    private Action<float>? _onChange;

    internal Slider Slider => slider ??= GetComponent<Slider>()!;

    protected override void Awake()
    {
        slider = GetComponent<Slider>()!;
        _onChange = HueChange;
        slider.onValueChanged.AddListener(_onChange);
        sliderToColor(slider.normalizedValue);
    }

    protected override void Start()
    {
        wagons = FindObjectsOfType<TrainColor>();
        wagonsP = FindObjectsOfType<TrainColorParticles>();
    }

    protected override void OnDestroy()
    {
        if (_onChange is not null) slider.onValueChanged.RemoveListener(_onChange);
    }

    /// <summary>The slider moved: recolour from both sliders and remember this slider's value.</summary>
    public void HueChange(float value)
    {
        if (listen)
        {
            sliderToColor(Slider.normalizedValue);
            valueS = Slider.value;
        }
        listen = true;
    }

    /// <summary>Computes the colour of both sliders (the argument is not used), keeps it, applies it and returns it.</summary>
    public Color sliderToColor(float value)
    {
        finalHue = TrainSliderColor.From(Slider, csv.Slider);
        setWagonColor();
        return finalHue;
    }

    public void setWagonColor()
    {
        for (int i = 0; i < wagonsP.Length; i++) wagonsP[i].setTrainColorParticles(finalHue);
    }
}

/// <summary>
/// The value slider of the train colour, the partner of <see cref="ColorSliderHue"/>: the same behaviour, moved by
/// the brightness of the train's effects. Needs a <see cref="Slider"/> on its object, added before it.
/// </summary>
public class ColorSliderValue : Behaviour
{
    public Color finalValue;
    public ColorSliderHue csh = null!;
    // Collected but not coloured.
    public TrainColor[] wagons = [];
    public TrainColorParticles[] wagonsP = [];
    private Slider slider = null!;
    private bool listen = true;
    private Action<float>? _onChange;

    internal Slider Slider => slider ??= GetComponent<Slider>()!;

    protected override void Awake()
    {
        slider = GetComponent<Slider>()!;
        _onChange = HueChange;
        slider.onValueChanged.AddListener(_onChange);
        sliderToColor(slider.normalizedValue);
    }

    protected override void Start()
    {
        wagons = FindObjectsOfType<TrainColor>();
        wagonsP = FindObjectsOfType<TrainColorParticles>();
    }

    protected override void OnDestroy()
    {
        if (_onChange is not null) slider.onValueChanged.RemoveListener(_onChange);
    }

    public void HueChange(float value)
    {
        if (listen) sliderToColor(Slider.normalizedValue);
        listen = true;
    }

    public Color sliderToColor(float value)
    {
        finalValue = TrainSliderColor.From(csh.Slider, Slider);
        setWagonColor();
        return finalValue;
    }

    public void setWagonColor()
    {
        for (int i = 0; i < wagonsP.Length; i++) wagonsP[i].setTrainColorParticles(finalValue);
    }
}
