using Ironline.Engine.Hosting;
using Ironline.Game.Platform;

namespace Ironline.Game.Services;

/// <summary>
/// The advert identifiers, banner sizes and positions, and the consent flag held in memory. One set per running game,
/// taken from the game's configuration when first asked for; the consent flag stays false until the start scene sets
/// it.
/// </summary>
public sealed class MediationSettings
{
    public string applicationId = "";
    public AdPosition bannerPosition = AdPosition.Top;
    public AdSize bannerSize = new(600, 50);
    public AdPosition BigbannerPosition = AdPosition.Bottom;
    public AdSize bigBannerSize = new(600, 50);
    public string bannerAdUnitId = "";
    public string bigBannerAdUnitId = "";
    public string rectangleAdUnitId = "";
    public string interOnModeSelection = "";
    public string interOnSelectionAdUnitId = "";
    public string interOnGpEndAdUnitId = "";
    public string interOnPauseAdUnitId = "";
    public string rewardedAdUnitId = "";
    public string ExtraBigbannerLeftAdUnitId = "";
    public string ExtraBigbannerRightAdUnitId = "";
    public AdPosition ExtraBannerPositionLeft = AdPosition.BottomLeft;
    public AdPosition ExtraBannerPositionright = AdPosition.BottomRight;
    public AdSize ExtraBigBannerSize = new(300, 250);
    public AdSize ExtraBigBannerSizeSmall = new(250, 210);
    public AdSize BannerGamePlay = new(600, 70);
    public bool userConsent;

    /// <summary>Test devices added to every advert request.</summary>
    public IReadOnlyList<string> testDevices = Array.Empty<string>();

    /// <summary>The settings of <paramref name="host"/>, made from its configuration on first use.</summary>
    public static MediationSettings Of(EngineHost host) => host.Services.GetOrAdd(static h => From(GameConfiguration.Of(h)));

    /// <summary>Settings with the identifiers of <paramref name="c"/>; the rectangle unit serves every interstitial slot.</summary>
    public static MediationSettings From(GameConfiguration c) => new()
    {
        applicationId = c.advertApplicationId,
        bannerAdUnitId = c.bannerAdUnitId,
        bigBannerAdUnitId = c.bigBannerAdUnitId,
        rectangleAdUnitId = c.rectangleAdUnitId,
        interOnModeSelection = c.rectangleAdUnitId,
        interOnSelectionAdUnitId = c.rectangleAdUnitId,
        interOnGpEndAdUnitId = c.rectangleAdUnitId,
        interOnPauseAdUnitId = c.rectangleAdUnitId,
        rewardedAdUnitId = c.rewardedAdUnitId,
        ExtraBigbannerLeftAdUnitId = c.extraBigBannerLeftAdUnitId,
        ExtraBigbannerRightAdUnitId = c.extraBigBannerRightAdUnitId,
        testDevices = c.testDevices,
    };
}
