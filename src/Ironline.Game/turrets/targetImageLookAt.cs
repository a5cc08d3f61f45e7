using Ironline.Engine.Core;

namespace Ironline.Game.Turrets;

/// <summary>
/// Keeps a target marker's forward axis pointed at the main camera, every frame tick, and logs clicks: "clicked = "
/// and its name from a UI button (<see cref="clicked"/>), "I was clicked" when the pointer presses its own collider.
/// </summary>
public class targetImageLookAt : Behaviour
{
    protected override void Update()
    {
        var cam = Cameras.main;
        if (cam != null) transform.LookAt(cam.transform.position);
    }

    /// <summary>Bound to a UI button.</summary>
    public void clicked() => Log.Info("clicked = " + name);

    protected override void OnMouseDown() => Log.Info("I was clicked");
}
