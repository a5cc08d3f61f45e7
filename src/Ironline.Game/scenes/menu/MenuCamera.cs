using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Behaviours;
using Ironline.Game.Content;
using Ironline.Game.Menus;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Menu;

/// <summary>The menu camera and the weapon preview it carries.</summary>
/// <param name="Focus">What the camera orbits: the train's centre, moved aside while the weapon menu is open.</param>
/// <param name="Preview">The weapon preview under the camera: placed in the detail view's frame; shown with the weapon menu.</param>
/// <param name="PreviewModels">One model per weapon, only the shown one active (the detail view's models).</param>
internal sealed record MenuCamera(Camera Camera, CameraMouseDrag Drag, GameObject Focus, Vector3 FocusCentre,
    PreviewFrameAnchor Preview, RotationTpuchPanelScript Turner, GameObject[] PreviewModels);

/// <summary>
/// The camera orbits the train's centre: a drag turns it (with inertia), the wheel zooms; the turntable's own turn
/// reads as the camera circling the train when it is left alone. Presses that begin on the UI do not drag it.
/// </summary>
internal static class MenuCameraPart
{
    /// <summary>A flat panel 1 × 1 facing the camera, lighter toward its foot where the model stands.</summary>
    private static readonly Lazy<Mesh> Backdrop = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.1f, 0f), new Vector3(1f, 0.8f, 0.01f), Color.white);
        b.AddBox(new Vector3(0f, -0.4f, -0.002f), new Vector3(1f, 0.2f, 0.01f), new Color(1.35f, 1.3f, 1.25f));
        return b.ToMesh("PreviewBackdrop");
    });

    public static readonly Vector3 FocusCentre = new(0f, 3.2f, 0f);

    public static MenuCamera Build(Scene scene, Look look, IReadOnlyList<WeaponDefinition> weapons)
    {
        var focus = Obj(scene, "CameraFocus", null, FocusCentre);

        var go = Obj(scene, "Main Camera");
        go.tag = Cameras.MainCameraTag;
        // The drag camera starts from the angles it is given: a little above the train, looking a little from its front.
        go.transform.rotation = Quat.Euler(17f, 18f, 0f);
        var camera = go.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 50f;
            c.nearClipPlane = 0.5f;
            c.farClipPlane = 1200f;
        });
        var drag = go.AddComponent<CameraMouseDrag>(d =>
        {
            d.target = focus.transform;
            d.distance = 36f;
            d.distanceMin = 22f;
            d.distanceMax = 60f;
            d.yMinLimit = 5f;
            d.yMaxLimit = 45f;
            d.smoothTime = 2f;
            d.xSpeed = 1f;
            d.ySpeed = 4f;
        });
        go.AddComponent<KeepHorizontalView>(k => { k.cam = camera; k.verticalFov = 50f; });
        var gate = Obj(scene, "CameraDragGate");
        gate.AddComponent<DragCameraGate>(g => g.drag = drag);

        // The weapon preview rides under the camera, placed in the detail view's frame every frame.
        var preview = Child(go, "WeaponPreview", new Vector3(0f, 0f, 12f));
        // A dark backdrop behind the model, filling the frame: the depot behind never shows through the preview. It
        // comes and goes with the preview.
        var backdrop = MeshChild(preview, "Backdrop", Backdrop.Value,
            new Material(Shader.Unlit, new Color(0.11f, 0.11f, 0.14f), "PreviewBackdrop") { fog = false });
        var anchor = preview.AddComponent<PreviewFrameAnchor>(a =>
        {
            a.cam = camera;
            a.depth = 12f;
            a.modelSize = 5.6f;
            a.backdrop = backdrop.transform;
            a.backdropBehind = 3f;
        });
        var turn = Child(preview, "Turn");
        var turner = turn.AddComponent<RotationTpuchPanelScript>(r => r.speed = 45f);
        // A three-quarter view with the barrel toward the viewer's left, turned about the model's middle; the turn's
        // limits are about this pose.
        var pose = Child(turn, "Pose", new Vector3(-0.5f, -1.3f, 0f), Quat.Euler(-15f, 240f, 0f));
        var models = new GameObject[weapons.Count];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = WeaponPrefabs.Weapon(pose, weapons[i], look);
            models[i].transform.localPosition = new Vector3(0f, 0f, -1.5f);
            models[i].SetActive(false);
        }
        preview.SetActive(false);
        return new MenuCamera(camera, drag, focus, FocusCentre, anchor, turner, models);
    }
}
