using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Behaviours;

namespace Ironline.Game.Unplaced;

/// <summary>
/// Jitters its object around the world position it had at creation with two layers of smooth noise: a slow wide
/// one (<see cref="bigRadius"/>, <see cref="bigSpeed"/>) and a fast narrow one (<see cref="smallRadius"/>,
/// <see cref="smallSpeed"/>), in world x and y only. Frame tick; it overwrites any other motion of the object, and
/// its offset on each axis never exceeds the sum of the two radii.
/// </summary>
public class CameraShake : Behaviour
{
    private Transform myTransform = null!;
    private Vector3 initPos;
    public float bigRadius = 3f;
    public float bigSpeed = 0.5f;
    public float smallRadius = 0.5f;
    public float smallSpeed = 2f;
    private SmoothNoise noiseBigX = null!, noiseBigY = null!, noiseSmallX = null!, noiseSmallY = null!;

    protected override void Awake()
    {
        myTransform = transform;
        initPos = myTransform.position;
        noiseBigX = new SmoothNoise(bigSpeed, Random);
        noiseBigY = new SmoothNoise(bigSpeed, Random);
        noiseSmallX = new SmoothNoise(smallSpeed, Random);
        noiseSmallY = new SmoothNoise(smallSpeed, Random);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float bigX = noiseBigX.Read(dt), bigY = noiseBigY.Read(dt);
        float smallX = noiseSmallX.Read(dt), smallY = noiseSmallY.Read(dt);
        myTransform.position = initPos + new Vector3(
            bigX * bigRadius + smallX * smallRadius,
            bigY * bigRadius + smallY * smallRadius,
            0f);
    }
}
