using Ironline.Engine.Core;

namespace Ironline.Game.Environments;

/// <summary>
/// Environment 1, the starry dusk. While it runs and is not leaving it launches a shooting star 3 s after it starts,
/// then each next one 0.5 s or 3 s (even odds) after the last. Its exit glides 0.00005 faster every 0.5 s and ends
/// within 400 of the exit point.
/// </summary>
public class Environment1ControllerScriptScript : GlidingEnvironmentController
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

    public Environment1ControllerScriptScript() : base(0.00005f, 0.5f, 0.00005f, 400f) { }

    /// <summary>Particles off and the exit begins (also with no particle objects).</summary>
    public override void EndEnvironment()
    {
        EnvironmentEffects.SetEmission(EnvironmentParticles, false);
        EndCheck = true;
    }

    protected override void FixedUpdate()
    {
        // Launch before gliding: a glide that ends this tick deactivates the object, and no star may start after that.
        if (!EndCheck) LaunchStars();
        GlideTick();
    }

    private void LaunchStars()
    {
        if (!ShootingStarFlights.Due(ref timer, spawnAfter, Time.deltaTime)) return;
        timer = Random.value > 0.5f ? 2.5f : 0f;
        (flights ??= new ShootingStarFlights(this)).Launch(Star, spawnPoints, targetPoints, out _);
    }

    protected override void OnDisable() => flights?.DestroyLeftovers();
}
