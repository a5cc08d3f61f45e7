using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Environments;

/// <summary>
/// Environments 3 and 6, the quiet star fields (one instance on each object). Shooting stars come 5 s after the object
/// first runs, then 10 s or 25 s apart (even odds), also while leaving; each is tilted −41° about z when it heads for
/// the first target point and +41° otherwise. Its exit glides 0.0001 faster every second and ends within 500 of the
/// exit point. The ticks, and so the star timer, run only while the object is active.
/// </summary>
public class Environment3ControllerScript : GlidingEnvironmentController
{
    /// <summary>Shooting-star template.</summary>
    public GameObject Star = null!;
    /// <summary>Where stars appear.</summary>
    public Transform[] spawnPoints = [];
    /// <summary>Where stars fly to; at least two.</summary>
    public Transform[] targetPoints = [];
    private float timer;
    private float spawnAfter = 5f;
    private ShootingStarFlights? flights;

    public Environment3ControllerScript() : base(0.0001f, 1f, 0.0001f, 500f) { }

    /// <summary>Does nothing (environments 3 and 6 are ended by the manager's timer).</summary>
    public void SendMessageEnvironmentEnded() { }

    protected override void FixedUpdate()
    {
        // Launch before gliding: a glide that ends this tick deactivates the object, and no star may start after that.
        LaunchStars();
        GlideTick();
    }

    private void LaunchStars()
    {
        if (!ShootingStarFlights.Due(ref timer, spawnAfter, Time.deltaTime)) return;
        timer = Random.value > 0.5f ? 15f : 0f;
        spawnAfter = 25f;
        var star = (flights ??= new ShootingStarFlights(this)).Launch(Star, spawnPoints, targetPoints, out int b);
        star.transform.localRotation = Quat.Euler(0f, 0f, b == 0 ? -41f : 41f);
    }

    protected override void OnDisable() => flights?.DestroyLeftovers();
}
