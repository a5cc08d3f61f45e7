using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.UI;

namespace Ironline.Game.Level;

/// <summary>
/// Stacks the HUD's lines of text under the armour bar so that none ever stands on another: the first-run hint panel
/// (when it shows) from <see cref="top"/> down, the captions' shown lines under it (or from the top when no hint shows),
/// and under both the engine's short notices (the screenshot key's "Screenshot saved", placed through
/// <see cref="Ironline.Engine.Hosting.Display.noticeTop"/>), <see cref="gap"/> apart. The hint panel and the captions'
/// holder hang from the top centre of the HUD, their pivots at their tops; the captions' lines hang from the top of their
/// holder. Late tick, after the hints and the captions have shown or hidden theirs; leaving, it hands the notices
/// their own place back.
/// </summary>
public class HudTextColumn : Behaviour
{
    public RectTransform hint = null!;
    public CaptionsView captions = null!;
    /// <summary>Layout pixels from the top of the HUD to the top of the column.</summary>
    public float top = 172f;
    /// <summary>Layout pixels between two pieces of the column.</summary>
    public float gap = 10f;

    [NonSerialized] private Canvas? _canvas;
    [NonSerialized] private RectTransform? _holder;

    /// <summary>Where the column ends now, in layout pixels from the top of the HUD.</summary>
    public float bottom { get; private set; }

    protected override void LateUpdate()
    {
        float y = top;
        if (hint.gameObject.activeSelf)
        {
            Place(hint, y);
            y += hint.sizeDelta.Y + gap;
        }
        _holder ??= UiSystem.RectOf(captions.holder);
        Place(_holder, y);
        int shown = captions.shownCount;
        if (shown > 0 && captions.lines.Length >= shown)
        {
            var last = captions.lines[shown - 1];
            y += -last.anchoredPosition.Y + last.sizeDelta.Y + gap;
        }
        bottom = y;
        _canvas ??= GetComponentInParent<Canvas>();
        float scale = _canvas != null ? _canvas.scaleFactor : 1f;
        host.Display.noticeTop = y * scale;
    }

    protected override void OnDisable() => host.Display.noticeTop = null;

    private static void Place(RectTransform r, float y)
    {
        var at = new Vector2(r.anchoredPosition.X, -y);
        if (r.anchoredPosition != at) r.anchoredPosition = at;
    }
}
