using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Level;
using Ironline.Game.Train;

namespace Ironline.Game.Menus;

/// <summary>
/// What the two train-colour sliders share: each, when moved, recolours every tinted train effect found once before
/// the first tick (the effects that exist and are active then) with the colour of both sliders together: hue from the
/// hue slider, and from the value slider's v a saturation of 1 − v and a brightness of v (0 black, 1 white, never
/// fully saturated). Needs a <see cref="UI.Slider"/> on its object, added before it, and its partner. The colour is
/// not saved.
/// </summary>
/// <remarks>At creation it subscribes to its slider and computes the colour once (nothing is collected yet, so
/// nothing is coloured); the first colour reaches the effects at the first move. Destroying it unsubscribes.</remarks>
public abstract class TrainColorSlider : Behaviour
{
    // Collected but not coloured.
    public TrainColor[] wagons = [];
    public TrainColorParticles[] wagonsP = [];
    private Slider slider = null!;
    private bool listen = true;
    private Action<float>? _onChange;

    internal Slider Slider => slider ??= GetComponent<Slider>()!;

    /// <summary>The slider that gives the hue (this one or the partner).</summary>
    private protected abstract Slider HueSlider { get; }
    /// <summary>The slider that gives the shade (this one or the partner).</summary>
    private protected abstract Slider ValueSlider { get; }
    /// <summary>The field the last colour is kept in.</summary>
    private protected abstract Color LastColour { get; set; }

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

    /// <summary>The slider moved: recolour from both sliders.</summary>
    public void HueChange(float value)
    {
        if (listen)
        {
            sliderToColor(Slider.normalizedValue);
            Moved();
        }
        listen = true;
    }

    /// <summary>After a handled move, once the colour is applied.</summary>
    private protected virtual void Moved() { }

    /// <summary>Computes the colour of both sliders (the argument is not used), keeps it, applies it and returns it.</summary>
    public Color sliderToColor(float value)
    {
        float v = ValueSlider.value;
        LastColour = HSBColor.ToColor(new HSBColor(HueSlider.value, 1f - v, v, 1f));
        setWagonColor();
        return LastColour;
    }

    public void setWagonColor()
    {
        var c = LastColour;
        for (int i = 0; i < wagonsP.Length; i++) wagonsP[i].setTrainColorParticles(c);
    }
}

/// <summary>The hue slider of the train colour; it also remembers its value after each move it handles.</summary>
public class ColorSliderHue : TrainColorSlider
{
    /// <summary>The last colour this slider computed.</summary>
    public Color finalHue;
    public ColorSliderValue csv = null!;
    /// <summary>The slider's value after the last change it handled.</summary>
    public float valueS;

    private protected override Slider HueSlider => Slider;
    private protected override Slider ValueSlider => csv.Slider;
    private protected override Color LastColour { get => finalHue; set => finalHue = value; }
    private protected override void Moved() => valueS = Slider.value;
}

/// <summary>The value (shade) slider of the train colour, the partner of <see cref="ColorSliderHue"/>.</summary>
public class ColorSliderValue : TrainColorSlider
{
    /// <summary>The last colour this slider computed.</summary>
    public Color finalValue;
    public ColorSliderHue csh = null!;

    private protected override Slider HueSlider => csh.Slider;
    private protected override Slider ValueSlider => Slider;
    private protected override Color LastColour { get => finalValue; set => finalValue = value; }
}
