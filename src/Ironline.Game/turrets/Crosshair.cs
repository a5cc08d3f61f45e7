using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.UI;

namespace Ironline.Game.Turrets;

/// <summary>
/// Draws a crosshair image at the pointer instead of the system pointer: the pointer is hidden at creation, and shown
/// again when this component goes (the next scene gets its pointer back); every frame tick the image moves to the
/// pointer's screen position. The image must not catch presses, or every click would land on the HUD.
/// <para>It stays hidden until the pointer has first moved or pressed in this game (before that the window has no
/// position for it, and it would stand in a corner), and while a panel over the run is up (pause, settings, the end
/// of the run, loading): the panel's buttons are then worked with the system pointer, which comes back meanwhile.</para>
/// </summary>
public class Crosshair : Behaviour
{
    // The crosshair image, wired in the scene data.
    internal RectTransform m_crosshair = null!;
    // The panels over the run that put the crosshair away while one is shown, wired in the scene data.
    internal GameObject[] m_panels = [];

    protected override void Awake()
    {
        Input.cursor.visible = false;
        m_crosshair.gameObject.SetActive(false);
    }

    protected override void OnDestroy() => Input.cursor.visible = true;

    protected override void Update()
    {
        bool panelUp = false;
        foreach (var p in m_panels) panelUp |= p != null && p.activeInHierarchy;
        bool show = !panelUp && PointerSighting.Of(host).seen;
        if (m_crosshair.gameObject.activeSelf != show) m_crosshair.gameObject.SetActive(show);
        Input.cursor.visible = panelUp;
        var at = Input.mousePosition;
        m_crosshair.transform.position = new Vector3(at.X, at.Y, 0f);
    }
}

/// <summary>
/// Whether the player's pointer has shown itself in this game: it moved from where it first read, or a button went
/// down. Until then the window reports a made-up position (its corner). Watches every frame from its first use on (the
/// game's start), across scene loads.
/// </summary>
public sealed class PointerSighting : IEngineSystem
{
    private Vector2? _first;

    public bool seen { get; private set; }

    /// <summary>The sighting of <paramref name="host"/>, joined to its frame on first use.</summary>
    public static PointerSighting Of(EngineHost host) => host.Services.GetOrAdd(static h =>
    {
        var s = new PointerSighting();
        h.Systems.Add(s);
        return s;
    });

    // The first position is the one the first sampled frame reads.
    void IEngineSystem.FrameStart(EngineHost host)
    {
        if (seen) return;
        var input = host.Input;
        var at = new Vector2(input.mousePosition.X, input.mousePosition.Y);
        _first ??= at;
        seen = at != _first.Value || input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1);
    }
}
