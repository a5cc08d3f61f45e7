using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Platform;
using Ironline.Game.Rail;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The animated camera rig and the main camera under it with its screen filters.</summary>
/// <param name="Rig">Carries the intro animator ("Start" trigger); targeting is added to it by the level wiring.</param>
/// <param name="Camera">The main camera; it is what the hit shake and the car shake move.</param>
internal sealed record CameraRig(GameObject Rig, Camera Camera, LowHealthFilter LowHealth, BrokenGlassFilter BrokenGlass,
    ScreenShakeFilter HitShake);

internal static class CameraRigPart
{
    private static readonly Vector3 IdleCamera = new(-12f, 34f, -132f);
    /// <summary>Where the camera stands during a run (the sky effects are laid out as seen from here).</summary>
    internal static readonly Vector3 PlayCamera = new(8f, 25f, -84f);
    // The rig tips up a little in play, so the band of sky above the mesas shows the environment of the moment.
    private static readonly Vector3 PlayTilt = new(-3f, 0f, 0f);

    public static CameraRig Build(Scene scene)
    {
        // The rig is animated (intro swoop on "Start"); the camera under it is what the shake moves.
        var rig = Obj(scene, "CameraRig", null, IdleCamera);
        var cam = Child(rig, "Main Camera");
        cam.tag = Cameras.MainCameraTag;
        cam.transform.localRotation = Quat.Euler(13f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.farClipPlane = 1600f;
        camera.nearClipPlane = 0.5f;
        cam.AddComponent<cameraShake>();
        // Screen filters ride on the camera: the shake filter jolts its own object.
        var lowHealth = cam.AddComponent<LowHealthFilter>();
        var brokenGlass = cam.AddComponent<BrokenGlassFilter>(f => f.enabled = false);
        var hitShake = cam.AddComponent<ScreenShakeFilter>(f => f.enabled = false);
        // The hit tint of reduced flashing, a steady glow at the edges instead of the flash.
        cam.AddComponent<HitGlowFilter>(g => g.source = hitShake);
        var anim = rig.AddComponent<Animator>();
        anim.runtimeAnimatorController = IntroController();
        return new CameraRig(rig, camera, lowHealth, brokenGlass, hitShake);
    }

    private static AnimatorController IntroController()
    {
        var c = new AnimatorController("CameraIntro");
        c.AddParameter("Start", AnimatorControllerParameterType.Trigger);
        var idle = new AnimationClip("Idle", loop: true);
        idle.AnimatePosition("", (0f, IdleCamera), (5f, IdleCamera + new Vector3(16f, 2f, -4f)), (10f, IdleCamera));
        var intro = new AnimationClip("Intro");
        intro.AnimatePosition("", (0f, IdleCamera), (1.6f, PlayCamera));
        intro.AnimateRotation("", (0f, Vector3.Zero), (1.6f, PlayTilt));
        var play = new AnimationClip("Play", loop: true);
        play.AnimatePosition("", (0f, PlayCamera), (1f, PlayCamera));
        play.AnimateRotation("", (0f, PlayTilt), (1f, PlayTilt));
        var sIdle = c.AddState("Idle", idle);
        var sIntro = c.AddState("Intro", intro);
        var sPlay = c.AddState("Play", play);
        sIdle.AddTransition(sIntro).WhenTrigger("Start");
        sIntro.AddTransition(sPlay).AfterExitTime(1f);
        return c;
    }
}
