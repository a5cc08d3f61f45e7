using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Game.Menus;

/// <summary>
/// Flies its object in along two legs: placed at <see cref="start"/> at creation, it closes 1.5% of the way to
/// <see cref="Mid"/> each frame until within 5 units, then 1% of the way to <see cref="End"/> until within 5 units,
/// and stays there. The steps are per frame, not per second. Frame tick; it owns the object's position.
/// </summary>
public class DroneShopScript : Behaviour
{
    public Transform start = null!;
    public Transform Mid = null!;
    public Transform End = null!;
    // 1 flying to Mid, 2 flying to End, 3 arrived.
    private int state;

    /// <summary>1 on the way to <see cref="Mid"/>, 2 on the way to <see cref="End"/>, 3 arrived.</summary>
    public int State => state;

    protected override void Awake()
    {
        transform.position = start.position;
        state = 1;
    }

    protected override void Update()
    {
        var t = transform;
        if (state == 1)
        {
            t.position = Vector3.Lerp(t.position, Mid.position, 0.015f);
            if (Vector3.Distance(t.position, Mid.position) < 5f) state = 2;
        }
        else if (state == 2)
        {
            t.position = Vector3.Lerp(t.position, End.position, 0.01f);
            if (Vector3.Distance(t.position, End.position) < 5f) state = 3;
        }
    }
}
