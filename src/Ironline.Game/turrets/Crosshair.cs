using Ironline.Engine.Core;
using Ironline.Engine.UI;

namespace Ironline.Game.Turrets;

/// <summary>
/// Draws a crosshair image at the pointer instead of the system pointer: the pointer is hidden at creation, and shown
/// again when this component goes (the next scene gets its pointer back); every frame tick the image moves to the
/// pointer's screen position. The image must not catch presses, or every click would land on the HUD.
/// </summary>
public class Crosshair : Behaviour
{
    // The crosshair image, wired in the scene data.
    internal RectTransform m_crosshair = null!;

    protected override void Awake() => Input.cursor.visible = false;

    protected override void OnDestroy() => Input.cursor.visible = true;

    protected override void Update()
    {
        var p = Input.mousePosition;
        m_crosshair.transform.position = new System.Numerics.Vector3(p.X, p.Y, 0f);
    }
}
