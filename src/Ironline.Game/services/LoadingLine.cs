using Ironline.Engine.Core;
using Ironline.Engine.UI;

namespace Ironline.Game.Services;

/// <summary>
/// A "LOADING" line whose dots count up while the next scene is on its way. The group holding it (the line and its
/// backing) is faded out while a panel that waits for the player (the terms panel) is open.
/// </summary>
public class LoadingLine : Behaviour
{
    public Text? label;
    public CanvasGroup? group;
    public GameObject? hideWhileOpen;
    public string caption = "LOADING";
    public float dotSeconds = 0.35f;

    private string[] _frames = Array.Empty<string>();

    protected override void Awake()
    {
        // PERF: the four texts are made once; the tick only picks one.
        _frames = new[] { caption, caption + " .", caption + " . .", caption + " . . ." };
    }

    /// <summary>Whether the line is shown (no waiting panel open).</summary>
    public bool showing => hideWhileOpen == null || !hideWhileOpen!.activeSelf;

    protected override void Update()
    {
        bool show = showing;
        if (group != null) group!.alpha = show ? 1f : 0f;
        if (!show || label == null) return;
        int frame = (int)(Time.unscaledTime / dotSeconds) % _frames.Length;
        if (!ReferenceEquals(label!.text, _frames[frame])) label.text = _frames[frame];
    }
}
