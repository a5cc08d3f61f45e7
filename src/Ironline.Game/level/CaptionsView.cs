using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Level;

/// <summary>
/// The captions of the HUD: each sound that carries meaning (<see cref="Captions"/>) shows as a line for
/// <see cref="seconds"/> of real time while the setting wants captions (<see cref="GameSettings.captionsShown"/>), the
/// newest at the bottom, at most as many as there are <see cref="lines"/>; a line said again while it shows is shown
/// afresh, counted ("×3"), rather than stacked. <see cref="holder"/> is shown only while a line is. Frame tick.
/// </summary>
public class CaptionsView : Behaviour
{
    /// <summary>Shown while any line is.</summary>
    public GameObject holder = null!;
    /// <summary>One back per line, top to bottom, each holding its text.</summary>
    public RectTransform[] lines = [];
    public Text[] texts = [];
    public float seconds = 3f;
    /// <summary>Room left and right of a line's text inside its back, in layout pixels.</summary>
    public float padding = 24f;

    private struct Entry
    {
        public CaptionKind kind;
        public string text;
        public int repeats;
        public double until;
    }

    [NonSerialized] private Entry[] _entries = [];
    private int _count;
    [NonSerialized] private GameSettings? _settings;
    [NonSerialized] private Captions? _captions;

    /// <summary>The lines shown now, oldest first (tests read them).</summary>
    public int shownCount => _count;
    public string ShownText(int i) => (uint)i < (uint)_count ? texts[i].text : "";

    protected override void Awake()
    {
        _entries = new Entry[lines.Length];
        _settings = GameSettings.Of(host);
        _captions = Captions.Of(host);
        _captions.Said += Said;
        holder.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_captions is not null) _captions.Said -= Said;
    }

    private void Said(CaptionKind kind, string text)
    {
        if (_entries.Length == 0 || !_settings!.captionsShown) return;
        double until = Time.unscaledTimeAsDouble + seconds;
        int repeats = 1;
        for (int i = 0; i < _count; i++)
        {
            if (_entries[i].kind != kind || !ReferenceEquals(_entries[i].text, text)) continue;
            repeats = _entries[i].repeats + 1;
            RemoveAt(i);
            break;
        }
        if (_count == _entries.Length) RemoveAt(0);
        _entries[_count++] = new Entry { kind = kind, text = text, repeats = repeats, until = until };
        Show();
    }

    private void RemoveAt(int i)
    {
        for (int k = i; k < _count - 1; k++) _entries[k] = _entries[k + 1];
        _count--;
    }

    protected override void Update()
    {
        if (_count == 0) return;
        double now = Time.unscaledTimeAsDouble;
        bool changed = false;
        for (int i = _count - 1; i >= 0; i--)
        {
            if (_entries[i].until > now) continue;
            RemoveAt(i);
            changed = true;
        }
        if (changed) Show();
    }

    /// <summary>Writes the lines, each back as wide as its text.</summary>
    private void Show()
    {
        holder.SetActive(_count > 0);
        for (int i = 0; i < lines.Length; i++)
        {
            bool used = i < _count;
            lines[i].gameObject.SetActive(used);
            if (!used) continue;
            var e = _entries[i];
            // PERF: a line's text is built only when a caption is said or expires, never per frame.
            texts[i].text = e.repeats > 1 ? e.text + "  ×" + e.repeats.ToString(System.Globalization.CultureInfo.InvariantCulture) : e.text;
            float scale = texts[i].fontSize > 0f ? texts[i].drawnSize / texts[i].fontSize : 1f;
            lines[i].sizeDelta = new Vector2(texts[i].preferredWidth * scale + 2f * padding, lines[i].sizeDelta.Y);
        }
    }
}
