using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Game.Enemies;

/// <summary>
/// Shows that an aircraft shrugs off the turret: <see cref="Show"/> (a tap on it) lights its shield mark for
/// <see cref="seconds"/> of unscaled time, swelling a little as it fades in and settling, then hides it again. A tap
/// while it shows starts it over. Sits on the aircraft; the mark is a child, hidden at creation.
/// </summary>
public class ShieldMark : Behaviour
{
    /// <summary>The mark shown round the aircraft.</summary>
    public GameObject mark = null!;
    public float seconds = 0.9f;

    private float _left;
    private Vector3 _size;

    /// <summary>True while the mark is on show.</summary>
    public bool showing => _left > 0f;

    protected override void Awake()
    {
        _size = mark.transform.localScale;
        mark.SetActive(false);
    }

    /// <summary>Lights the mark (again from the start if it is on show).</summary>
    public void Show()
    {
        _left = seconds;
        mark.SetActive(true);
        Size();
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            mark.SetActive(false);
            mark.transform.localScale = _size;
            return;
        }
        Size();
    }

    private void Size()
    {
        // Swells from 85 % to 105 % in its first fifth, then eases back to its size.
        float t = 1f - _left / seconds;
        float k = t < 0.2f ? 0.85f + t : 1.05f - 0.05f * (t - 0.2f) / 0.8f;
        mark.transform.localScale = _size * k;
    }
}
