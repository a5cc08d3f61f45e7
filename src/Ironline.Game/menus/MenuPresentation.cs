using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;

namespace Ironline.Game.Menus;

/// <summary>
/// Keeps the orbit camera from turning on presses that begin over the UI: such a press switches the camera's drag off
/// until the button is released. Frame tick, ahead of the camera's late tick.
/// </summary>
public sealed class DragCameraGate : Behaviour
{
    public CameraMouseDrag drag = null!;

    protected override void Update()
    {
        var input = Input;
        if (input.GetMouseButtonDown(0) && input.IsPointerOverUI()) drag.enabled = false;
        else if (!input.GetMouseButton(0) && !drag.enabled) drag.enabled = true;
    }
}

/// <summary>
/// Places its object, a child of the camera, in the middle of a UI frame at <see cref="depth"/> metres, scaled so
/// that <see cref="modelSize"/> metres fill the frame's height: a 3D preview that sits in its panel at any window
/// shape. Late tick.
/// </summary>
public sealed class PreviewFrameAnchor : Behaviour
{
    public RectTransform frame = null!;
    public Camera cam = null!;
    public float depth = 12f;
    /// <summary>The height, in the preview's own metres, that fills the frame.</summary>
    public float modelSize = 6f;
    /// <summary>A backdrop (a unit panel, a child of this object, facing the camera) kept filling the frame,
    /// <see cref="backdropBehind"/> metres beyond the preview, so the scene never shows through behind the model;
    /// optional.</summary>
    public Transform? backdrop;
    public float backdropBehind = 3f;

    protected override void LateUpdate()
    {
        int w = cam.pixelWidth, h = cam.pixelHeight;
        if (w <= 0 || h <= 0) return;
        var r = frame.rect;
        var ft = frame.transform;
        // Screen-space UI positions are screen pixels.
        Vector3 centre = ft.TransformPoint(new Vector3(r.center.X, r.center.Y, 0f));
        float frameHeight = r.height * ft.lossyScale.Y;
        float halfH = depth * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        float halfW = halfH * w / h;
        transform.localPosition = new Vector3((centre.X / w * 2f - 1f) * halfW, (centre.Y / h * 2f - 1f) * halfH, depth);
        transform.localScale = Vector3.One * (frameHeight / h * 2f * halfH / modelSize);
        if (backdrop == null) return;
        // The same frame, seen further off, where everything grows with the distance; put in this object's own units.
        float far = (depth + backdropBehind) / depth, scale = transform.localScale.X;
        float frameWidth = r.width * ft.lossyScale.X;
        var at = transform.localPosition;
        backdrop.localPosition = new Vector3(at.X * (far - 1f), at.Y * (far - 1f), backdropBehind) / scale;
        backdrop.localScale = new Vector3(frameWidth / w * 2f * halfW * far, frameHeight / h * 2f * halfH * far, scale) / scale;
    }
}

/// <summary>Keeps a screen-space UI element over a point of the 3D world (hidden while the point is behind the camera). Late tick.</summary>
public sealed class ScreenLabelFollow : Behaviour
{
    public Transform target = null!;
    public Vector3 offset;
    public Camera cam = null!;
    public Graphic[] graphics = [];
    /// <summary>A panel the label never reaches under: while it is shown, a label that would is pushed left of it.</summary>
    public RectTransform? keepLeftOf;
    /// <summary>The gap kept between the label and that panel, in screen pixels.</summary>
    public float gap = 8f;

    protected override void LateUpdate()
    {
        Vector3 s = cam.WorldToScreenPoint(target.position + offset);
        bool visible = s.Z > 0f;
        for (int i = 0; i < graphics.Length; i++) graphics[i].enabled = visible;
        transform.position = new Vector3(s.X, s.Y, 0f);
        if (keepLeftOf != null && keepLeftOf.gameObject.activeInHierarchy) KeepClear(keepLeftOf);
    }

    private void KeepClear(RectTransform panel)
    {
        Span<Vector3> mine = stackalloc Vector3[4], its = stackalloc Vector3[4];
        UiSystem.RectOf(gameObject).GetWorldCorners(mine);
        panel.GetWorldCorners(its);
        float myRight = MathF.Max(mine[0].X, mine[2].X), myBottom = MathF.Min(mine[0].Y, mine[2].Y), myTop = MathF.Max(mine[0].Y, mine[2].Y);
        float itsLeft = MathF.Min(its[0].X, its[2].X), itsBottom = MathF.Min(its[0].Y, its[2].Y), itsTop = MathF.Max(its[0].Y, its[2].Y);
        float under = myRight + gap - itsLeft;
        if (under <= 0f || myTop <= itsBottom || myBottom >= itsTop) return;
        transform.position -= new Vector3(under, 0f, 0f);
    }
}

/// <summary>
/// Keeps the sound toggle and its caption on the music's state ("SOUND ON" while the music plays at volume 1, else
/// "SOUND OFF"), without sending the toggle's change: the toggle's own click is what switches the sound. Where the
/// window found no sound device it says "NO SOUND DEVICE" and the toggle cannot be switched (the volume sliders still
/// keep their values for when there is one). Frame tick.
/// </summary>
public sealed class SoundSwitchView : Behaviour
{
    public Toggle toggle = null!;
    public Text caption = null!;
    private int _shown = -1;

    protected override void Update()
    {
        var music = MusicManagerScriptMain.Instance;
        int on = Audio.deviceMissing ? 2 : music != null && ReferenceEquals(music.host, host) && music.Source.volume == 1f ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        toggle.SetIsOnWithoutNotify(on == 1);
        toggle.interactable = on != 2;
        caption.text = on switch { 1 => "SOUND ON", 0 => "SOUND OFF", _ => "NO SOUND DEVICE" };
    }
}

/// <summary>Gives the pointer back its system arrow at creation (a scene before may have set its own image).</summary>
public sealed class SystemPointer : Behaviour
{
    protected override void Awake() => Input.cursor.SetCursor(null, Vector2.Zero, Engine.Input.CursorMode.Auto);
}

/// <summary>
/// Widens the camera's vertical field of view on narrow windows so that the horizontal view never gets narrower
/// than it is at 16:9 with <see cref="verticalFov"/>: a 4:3 window shows as much of the train as a wide one. Frame tick.
/// </summary>
public sealed class KeepHorizontalView : Behaviour
{
    public Camera cam = null!;
    /// <summary>The vertical field of view at 16:9 and wider, in degrees.</summary>
    public float verticalFov = 50f;

    protected override void Update()
    {
        float aspect = cam.aspect;
        if (aspect <= 0f) return;
        const float wide = 16f / 9f;
        float t = MathF.Tan(verticalFov * 0.5f * MathF.PI / 180f);
        float fov = aspect >= wide ? verticalFov : 2f * MathF.Atan(t * wide / aspect) * 180f / MathF.PI;
        cam.fieldOfView = fov;
    }
}
