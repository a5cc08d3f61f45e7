using System.Reflection;
using System.Runtime.CompilerServices;
using Ironline.Engine.Hosting;
using Ironline.Game.Platform;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Scenes.Prefabs;

namespace Ironline.Game.Scenes;

/// <summary>
/// Makes the gameplay scene's process-wide pieces (the turret kit's sounds, the enemies' and the power-ups' sounds, the
/// power-up icons) on a worker thread while the first scenes are up, so the first gameplay load does not synthesise
/// them. Each piece sits in a thread-safe lazy value: a scene that needs one before the worker has made it makes it
/// itself, or waits for the worker's, and gets the same piece either way.
/// <para>A second worker has the runtime compile the game's and the engine's methods ahead of their first call (about
/// half a second of a background core), so the first gameplay load runs compiled code rather than waiting for the
/// compiler method by method. A build compiled ahead of time has that code already and the worker only binds it.</para>
/// </summary>
internal static class ScenePrewarm
{
    private static int _started;

    /// <summary>Starts both workers, once per process; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        _ = Task.Run(Run);
        _ = Task.Run(Compile);
    }

    private static void Compile()
    {
        // The gameplay's own code first: it is what the first gameplay load runs.
        Compile(typeof(ScenePrewarm).Assembly, gameplayFirst: true);
        Compile(typeof(EngineHost).Assembly, gameplayFirst: false);
    }

    private static void Compile(Assembly assembly, bool gameplayFirst)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t is not null)!; }
        if (gameplayFirst)
            Array.Sort(types, (a, b) => IsGameplay(b).CompareTo(IsGameplay(a)));
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic |
                                 BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(All))
                if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() is not null) Prepare(m.MethodHandle);
            foreach (var c in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                Prepare(c.MethodHandle);
        }
    }

    private static bool IsGameplay(Type t) => t.Namespace?.StartsWith("Ironline.Game.Scenes.Gameplay", StringComparison.Ordinal) == true;

    private static void Prepare(RuntimeMethodHandle method)
    {
        // A method the runtime cannot compile on its own is simply compiled at its first call, as without this worker.
        try { RuntimeHelpers.PrepareMethod(method); }
        catch (Exception) { }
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
            PowerUpModels.Prewarm();
        }
        catch (Exception)
        {
            // Nothing is lost: whatever the worker did not finish is made by the scene that first needs it, on the
            // main thread, where a fault is reported with its object.
        }
    }
}
