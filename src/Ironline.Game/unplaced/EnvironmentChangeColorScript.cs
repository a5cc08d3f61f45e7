using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Environments;

namespace Ironline.Game.Unplaced;

/// <summary>
/// A test aid for the sky colours: at creation the sky shows colour 0; each press of the space key picks the next of the
/// six colours (after 5 comes 0), and every frame the sky blends 1 % of the way toward the picked one. Nothing is
/// blended before the first press.
/// </summary>
public class EnvironmentChangeColorScript : Behaviour
{
    /// <summary>At least six colours.</summary>
    public Color[] environmentColors = [];
    public int count;
    /// <summary>The sky material.</summary>
    public Material SkyBox = null!;
    public Color targetColor;

    protected override void Awake() => SkyBox.color = environmentColors[0];

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space))
        {
            count = count >= 5 ? 0 : count + 1;
            targetColor = environmentColors[count];
        }
        if (targetColor != Color.clear) SkyBox.color = Color.Lerp(SkyBox.color, targetColor, 0.01f);
    }
}
