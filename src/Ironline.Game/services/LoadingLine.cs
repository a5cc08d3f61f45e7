using Ironline.Engine.Core;
using Ironline.Engine.UI;

namespace Ironline.Game.Services;

/// <summary>
/// A "LOADING" line whose dots count up while the next scene is on its way; it is blank while a panel that waits for
/// the player (the terms panel) is open, and so is the strip it sits on.
/// </summary>
public class LoadingLine : Behaviour
{
    public Text? label;
    /// <summary>The backing the line sits on, hidden with it.</summary>
    public Image? backing;
    public GameObject? hideWhileOpen;
    public string caption = "LOADING";
    public float dotSeconds = 0.35f;

    private string[] _frames = Array.Empty<string>();

    protected override void Awake()
    {
        // PERF: the four texts are made once; the tick only picks one.
        _frames = new[] { caption, caption + " .", caption + " . .", caption + " . . ." };
    }

    protected override void Update()
    {
        if (label == null) return;
        bool waiting = hideWhileOpen != null && hideWhileOpen!.activeSelf;
        label!.enabled = !waiting;
        if (backing != null) backing!.enabled = !waiting;
        if (waiting) return;
        int frame = (int)(Time.unscaledTime / dotSeconds) % _frames.Length;
        if (!ReferenceEquals(label.text, _frames[frame])) label.text = _frames[frame];
    }
}
