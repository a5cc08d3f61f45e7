using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Game.Environments;

/// <summary>
/// Drops a bud at one of the first 13 spawn points (no rotation, activated) each time its timer passes
/// <see cref="ClampTimer"/>, then waits a new 2 to 4 s. Counts frame time.
/// </summary>
public class buddSpawnerScript : Behaviour
{
    public const int SpawnerCount = 13;

    /// <summary>Bud template.</summary>
    public GameObject buddObject = null!;
    /// <summary>At least 13 spawn points; only the first 13 are used.</summary>
    public Transform[] buddSpawners = [];
    public float timer;
    /// <summary>Seconds until the next bud.</summary>
    public float ClampTimer = 1.5f;

    protected override void Update()
    {
        if (timer > ClampTimer)
        {
            var bud = Instantiate(buddObject, buddSpawners[Random.Range(0, SpawnerCount)].position, Quat.identity);
            bud.SetActive(true);
            timer = 0f;
            ClampTimer = Random.Range(2, 5);
        }
        timer += Time.deltaTime;
    }
}
