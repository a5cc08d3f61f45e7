using Ironline.Engine.Core;
using Ironline.Game.Services;

namespace Ironline.Game.Unplaced;

/// <summary>
/// A hook that drives one banner placement as the object it sits on opens and closes. With the show flag set, the
/// banner is requested and shown while the object is enabled and hidden when it is disabled; with it clear, the
/// reverse. Asking for a banner already held only shows it, so enabling a hook twice requests it once.
/// </summary>
public abstract class BannerHook : Behaviour
{
    /// <summary>The component's show flag.</summary>
    protected abstract bool showFlag { get; }
    /// <summary>Whether enabling requests and shows (else it hides).</summary>
    protected virtual bool showWhenEnabled => showFlag;
    /// <summary>Whether disabling requests and shows (else it hides).</summary>
    protected virtual bool showWhenDisabled => !showFlag;
    protected abstract void Request(AdsPlugin ads);
    protected abstract void Show(AdsPlugin ads);
    protected abstract void Hide(AdsPlugin ads);

    protected override void OnEnable()
    {
        var ads = AdsPlugin.Instance(host);
        if (showWhenEnabled) RequestAndShow(ads); else Hide(ads);
    }

    protected override void OnDisable()
    {
        var ads = AdsPlugin.Instance(host);
        if (showWhenDisabled) RequestAndShow(ads); else Hide(ads);
    }

    private void RequestAndShow(AdsPlugin ads)
    {
        Request(ads);
        Show(ads);
    }

    /// <summary>Shows this hook's banner; called by the layer's show-all (only subscribing hooks do anything).</summary>
    public virtual void ShowAd() { }

    /// <summary>Hides this hook's banner; called by the layer's hide-all (only subscribing hooks do anything).</summary>
    public virtual void HideAd() { }
}

/// <summary>The top banner (banner unit, 600 × 50).</summary>
public class BannerEnableAndDisableScript : BannerHook
{
    public bool ShowBanner;
    protected override bool showFlag => ShowBanner;
    protected override void Request(AdsPlugin ads) => ads.requestBannerAd();
    protected override void Show(AdsPlugin ads) => ads.showBannerAd();
    protected override void Hide(AdsPlugin ads) => ads.hideBannerAd();
}

/// <summary>The bottom big banner (big-banner unit, 600 × 50).</summary>
public class BigBannerEnableAndDisableScript : BannerHook
{
    public bool ShowBigBanner;
    protected override bool showFlag => ShowBigBanner;
    protected override void Request(AdsPlugin ads) => ads.requestBigBannerAd();
    protected override void Show(AdsPlugin ads) => ads.showBigBannerAd();
    protected override void Hide(AdsPlugin ads) => ads.hideBigBannerAd();
}

/// <summary>The extra-big bottom-left banner (300 × 250).</summary>
public class ExtraBigBannerLeftEnableAndDisableScript : BannerHook
{
    public bool ShowExtraBigBanner;
    protected override bool showFlag => ShowExtraBigBanner;
    protected override void Request(AdsPlugin ads) => ads.requestExtraBigBannerAdLeft();
    protected override void Show(AdsPlugin ads) => ads.showExtraBigBannerAdLeft();
    protected override void Hide(AdsPlugin ads) => ads.hideExtraBigBannerAdLeft();
}

/// <summary>The extra-big bottom-right banner (300 × 250).</summary>
public class ExtraBigBannerRightEnableAndDisableScript : BannerHook
{
    public bool ShowExtraBigBanner;
    protected override bool showFlag => ShowExtraBigBanner;
    protected override void Request(AdsPlugin ads) => ads.requestExtraBigBannerAdRight();
    protected override void Show(AdsPlugin ads) => ads.showExtraBigBannerAdRight();
    protected override void Hide(AdsPlugin ads) => ads.hideExtraBigBannerAdRight();
}

/// <summary>
/// A banner hook that also answers the layer's hide-all and show-all while it is enabled: it subscribes before its own
/// enable step and unsubscribes after its disable step.
/// </summary>
public abstract class SubscribedBannerHook : BannerHook
{
    protected override void OnEnable()
    {
        var ads = AdsPlugin.Instance(host);
        ads.ShowAllAds.Add(ShowAd);
        ads.HideAllAds.Add(HideAd);
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var ads = AdsPlugin.Instance(host);
        ads.ShowAllAds.Remove(ShowAd);
        ads.HideAllAds.Remove(HideAd);
    }

    public override void ShowAd() => Show(AdsPlugin.Instance(host));
    public override void HideAd() => Hide(AdsPlugin.Instance(host));
}

/// <summary>The unit <see cref="ID"/> at 250 × 210 in the bottom-right corner (the side opposite its name).</summary>
public class extraBigBannerWithIDLeftEnableDisable : SubscribedBannerHook
{
    public bool ShowExtraBigBanner;
    public string ID = "";
    protected override bool showFlag => ShowExtraBigBanner;
    protected override void Request(AdsPlugin ads) => ads.requestExtraBigBannerAdRightWithID(ID);
    protected override void Show(AdsPlugin ads) => ads.showExtraBigBannerAdRightWithID(ID);
    protected override void Hide(AdsPlugin ads) => ads.hideExtraBigBannerAdRightWithID(ID);
}

/// <summary>The unit <see cref="ID"/> at 250 × 210 in the bottom-left corner (the side opposite its name).</summary>
public class extraBigBannerWithIDRightEnableDisable : SubscribedBannerHook
{
    public bool ShowExtraBigBanner;
    public string ID = "";
    protected override bool showFlag => ShowExtraBigBanner;
    protected override void Request(AdsPlugin ads) => ads.requestExtraBigBannerAdLeftWithID(ID);
    protected override void Show(AdsPlugin ads) => ads.showExtraBigBannerAdLeftWithID(ID);
    protected override void Hide(AdsPlugin ads) => ads.hideExtraBigBannerAdLeftWithID(ID);
}

/// <summary>
/// The gameplay banner: the unit <see cref="ID"/> at 600 × 70, bottom-left. Enabled, it requests and shows when
/// <see cref="EnableCheck"/> is set, else hides; disabled, it requests and shows when <see cref="DisableCheck"/> is
/// set, else hides.
/// </summary>
public class BannerGamePlayEnable : SubscribedBannerHook
{
    public string ID = "";
    public bool EnableCheck;
    public bool DisableCheck;

    protected override bool showFlag => EnableCheck;
    protected override bool showWhenDisabled => DisableCheck;

    protected override void Request(AdsPlugin ads) => ads.requestGameBanner(ID);
    protected override void Show(AdsPlugin ads) => ads.showBannerAd(ID);
    protected override void Hide(AdsPlugin ads) => ads.hideBannerAd(ID);
}

/// <summary>Requests, then shows, the mode-selection interstitial when enabled.</summary>
public class InterstitailEnableAndDisableScript : Behaviour
{
    protected override void OnEnable()
    {
        var ads = AdsPlugin.Instance(host);
        string unit = MediationSettings.Of(host).interOnModeSelection;
        ads.requestInterstitialAd(unit);
        ads.showInterstitialAd(unit);
    }
}

/// <summary>Requests, then shows, the pre-loaded end-of-run interstitial when enabled.</summary>
public class PreLoadInterstitailEnableAndDisableScript : Behaviour
{
    protected override void OnEnable()
    {
        var ads = AdsPlugin.Instance(host);
        string unit = MediationSettings.Of(host).interOnGpEndAdUnitId;
        ads.requestInterstitialPreLoadAd(unit);
        ads.showInterstitialPreLoadAd(unit);
    }
}

/// <summary>While the panel it sits on is open, every subscribed banner is hidden; closing it shows them again.</summary>
public class AdsActivatorDeActovatorScript : Behaviour
{
    protected override void OnEnable() => AdsPlugin.Instance(host).hideAllAds();
    protected override void OnDisable() => AdsPlugin.Instance(host).showAllAds();
}

/// <summary>Marks a panel beside the extra-big left banner; its disable step is empty, so it drives nothing.</summary>
public class ExtraBigBannerLeftDisableScript : Behaviour
{
    protected override void OnDisable() { }
}
