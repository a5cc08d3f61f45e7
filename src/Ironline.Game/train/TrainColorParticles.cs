using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Train;

/// <summary>Tints a train particle effect: the colour sliders set the "_Color" of its renderer's own material.</summary>
public class TrainColorParticles : Behaviour
{
    private Renderer rend = null!;

    protected override void Awake() => rend = Need<Renderer>();

    public void setTrainColorParticles(Color col) => rend.material.SetColor("_Color", col);
}
