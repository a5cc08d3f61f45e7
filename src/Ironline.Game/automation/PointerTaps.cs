using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;

namespace Ironline.Game.Automation;

/// <summary>The taps the built-in players make, queued into the host's input as a person's would be.</summary>
internal static class PointerTaps
{
    /// <summary>
    /// A tap on the screen point of <paramref name="world"/>, with up to <paramref name="jitter"/> pixels of random error
    /// each way, when it is on the screen, in front of the camera and not over the HUD (a tap there would press a button
    /// instead).
    /// </summary>
    public static bool TapWorld(EngineHost host, Camera camera, Vector3 world, float jitter)
    {
        var p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0f) return false;
        // The tap check casts through the pixel above the pointer.
        var at = new Vector2(p.X, p.Y - 1f);
        if (jitter > 0f) at += new Vector2(host.Random.Range(-jitter, jitter), host.Random.Range(-jitter, jitter));
        int w = host.Screen.width, h = host.Screen.height;
        if (at.X < 1f || at.Y < 1f || at.X > w - 2f || at.Y > h - 2f) return false;
        if (host.UI.RaycastTop(at) != null) return false;
        host.Input.SimulateClick(at);
        return true;
    }

    /// <summary>Taps the button called <paramref name="name"/> under <paramref name="root"/> (or root itself), when it is live and interactable.</summary>
    public static bool TapButton(EngineHost host, GameObject root, string? name = null) => TapButton(host, FindButton(root.transform, name));

    /// <summary>Taps <paramref name="button"/> when it is live (on screen, enabled) and interactable.</summary>
    public static bool TapButton(EngineHost host, Button? button)
    {
        if (button == null || !button.gameObject.activeInHierarchy || !button.interactable || !button.enabled) return false;
        host.Input.SimulateClick(button.GetComponent<RectTransform>()!);
        return true;
    }

    private static Button? FindButton(Transform t, string? name)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if (name is null || t.gameObject.name == name)
        {
            var b = t.GetComponent<Button>();
            if (b != null && b.interactable && b.enabled) return b;
            if (name is null) return null;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindButton(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
