using Ironline.Game.Platform;
using Ironline.Game.Scenes.Gameplay;

namespace Ironline.Game.Scenes;

/// <summary>
/// Makes the gameplay scene's process-wide pieces (the turret kit's sounds, the enemies' and the power-ups' sounds, the
/// power-up icons) on a worker thread while the first scenes are up, so the first gameplay load does not synthesise
/// them. Each piece sits in a thread-safe lazy value: a scene that needs one before the worker has made it makes it
/// itself, or waits for the worker's, and gets the same piece either way.
/// </summary>
internal static class ScenePrewarm
{
    private static int _started;

    /// <summary>Starts the worker, once per process; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        _ = Task.Run(Run);
    }

    private static void Run()
    {
        try
        {
            KitSounds.Preload();
            EnemyEffects.ExplosionClip.LoadAudioData();
            EnemyEffects.AlarmClip.LoadAudioData();
            SoundPart.Clips.Impact.LoadAudioData();
            SoundPart.Clips.TrainRumble.LoadAudioData();
            PowerUpsPart.Prewarm();
        }
        catch (Exception)
        {
            // Nothing is lost: whatever the worker did not finish is made by the scene that first needs it, on the
            // main thread, where a fault is reported with its object.
        }
    }
}
