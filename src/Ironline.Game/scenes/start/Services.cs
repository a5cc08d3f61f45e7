using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Services;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Start;

/// <summary>The start scene's services: the advert layer (kept across loads) and the remote configuration.</summary>
internal sealed record StartServices(AdsPlugin Ads, RemoteConfig_FB_Script RemoteConfig);

internal static class ServicesPart
{
    public static StartServices Build(Scene scene)
    {
        // The advert layer goes first: it becomes the layer in use as it wakes, before any hook asks for one. Its
        // loader overlay (a canvas switched on, and its first child shown, for a second before a pre-loaded
        // interstitial) travels with it across scene loads.
        var adsObject = Obj(scene, "AdsPlugin");
        var loader = Child(adsObject, "Loader");
        ScreenCanvas(loader, sortingOrder: 900).enabled = false;
        var overlay = UiFill(loader, "Overlay");
        AddImage(overlay, new Color(0.04f, 0.04f, 0.05f, 0.9f), raycastTarget: true);
        Label(overlay, "Caption", "LOADING", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 120f), 72f, Palette.UiText, bold: true);
        overlay.SetActive(false);
        var ads = adsObject.AddComponent<AdsPlugin>(a => a.Loader = loader);

        var remote = Obj(scene, "RemoteConfig").AddComponent<RemoteConfig_FB_Script>();
        return new StartServices(ads, remote);
    }
}
