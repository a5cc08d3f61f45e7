using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Environments;

/// <summary>Steps the environment controllers share: particle emission on and off, and the accelerating exit glide.</summary>
internal static class EnvironmentEffects
{
    /// <summary>
    /// Switches emission of the particle system on each object; returns whether there was at least one object (some
    /// controllers only begin their exit while walking the list). Every object must carry a particle system.
    /// </summary>
    public static bool SetEmission(GameObject[] particles, bool on)
    {
        for (int i = 0; i < particles.Length; i++) particles[i].GetComponent<ParticleSystem>()!.emission.enabled = on;
        return particles.Length > 0;
    }

    /// <summary>
    /// One physics tick of an exit glide: the factor <paramref name="speed"/> grows by <paramref name="step"/> each time
    /// <paramref name="timer"/> has counted past <paramref name="period"/> (a growth tick adds no time), then
    /// <paramref name="parent"/> moves that fraction of the way to <paramref name="moveTo"/>. Returns true when it is
    /// then closer than <paramref name="arrival"/>.
    /// </summary>
    public static bool Glide(ref float speed, ref float timer, float dt, float period, float step,
        Transform parent, Vector3 moveTo, float arrival)
    {
        if (timer < period) timer += dt;
        else
        {
            speed += step;
            timer = 0f;
        }
        parent.position = Vec.Lerp(parent.position, moveTo, speed);
        return Vector3.Distance(parent.position, moveTo) < arrival;
    }
}
