namespace Ironline.Engine.UI;

/// <summary>
/// A full-screen effect drawn over the 3D view and under the screen UI (screen filters, light rays). It draws while
/// enabled and active, in ascending <see cref="overlayOrder"/>; switching <c>enabled</c> is switching the effect.
/// </summary>
public abstract class ScreenOverlay : Core.Behaviour
{
    /// <summary>Drawing order among overlays (lower first).</summary>
    public int overlayOrder;

    protected sealed override void OnEnable()
    {
        UiSystem.Of(host).AddOverlay(this);
        OnOverlayEnabled();
    }

    protected sealed override void OnDisable()
    {
        UiSystem.Of(host).RemoveOverlay(this);
        OnOverlayDisabled();
    }

    protected virtual void OnOverlayEnabled() { }
    protected virtual void OnOverlayDisabled() { }

    /// <summary>Draws in screen pixels (origin bottom-left); <c>painter.screenWidth/Height</c> give the size.</summary>
    protected internal abstract void DrawOverlay(IUiPainter painter);
}
