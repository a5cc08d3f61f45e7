using Ironline.Engine.Core;
using Ironline.Game.Environments;

namespace Ironline.Game.Unplaced;

/// <summary>
/// A stand-alone shooting-star launcher, belonging to no environment: every 3 s of frame time it launches a star from a
/// random spawn point toward a target point of a different index.
/// </summary>
public class ShootingStarScript : Behaviour
{
    /// <summary>Shooting-star template.</summary>
    public GameObject Star = null!;
    /// <summary>Where stars appear.</summary>
    public Transform[] spawnPoints = [];
    /// <summary>Where stars fly to; at least two.</summary>
    public Transform[] targetPoints = [];
    private float timer;
    private float spawnAfter = 3f;
    private ShootingStarFlights? flights;

    protected override void Update()
    {
        if (!ShootingStarFlights.Due(ref timer, spawnAfter, Time.deltaTime)) return;
        timer = 0f;
        (flights ??= new ShootingStarFlights(this)).Launch(Star, spawnPoints, targetPoints, out _);
    }

    protected override void OnDisable() => flights?.DestroyLeftovers();
}
