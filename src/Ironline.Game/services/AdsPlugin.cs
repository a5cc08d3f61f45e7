using System.Collections;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Model;
using Ironline.Game.Platform;

namespace Ironline.Game.Services;

/// <summary>
/// The advert layer: one object that lives from its first use to the end of the game, requests, shows and hides
/// banners by ad unit, loads and shows interstitials, and broadcasts hide-all and show-all to the banner hooks that
/// subscribed. Every request, show and hide does nothing unless the settings key "ShowRemote" is 1 (the remote
/// switch); a hide still logs "hideBanner called".
/// <para>Each ad unit's banner is requested once and then only shown and hidden. The waits of the interstitial rules
/// are unscaled seconds, so an advert over a paused or frozen game still comes up.</para>
/// </summary>
public class AdsPlugin : Behaviour
{
    /// <summary>The overlay shown for 1 s before a pre-loaded interstitial: its component is switched on and its first
    /// child shown.</summary>
    public GameObject? Loader;

    public readonly Dictionary<string, BannerView> bannerViews = new(StringComparer.Ordinal);
    public readonly Dictionary<string, InterstitialAd> interstitials = new(StringComparer.Ordinal);
    public readonly Dictionary<string, InterstitialAd> preLoadInterstitials = new(StringComparer.Ordinal);
    public readonly List<Action> HideAllAds = new();
    public readonly List<Action> ShowAllAds = new();
    public RewardBasedVideoAd? rewardBasedVideo;
    public Action? onCompleteRewardedVideo;

    // Working values.
    public bool bannerShouldHide;
    /// <summary>Set by a pre-load request, cleared by the show it allows.</summary>
    public bool check;
    /// <summary>The unit of the last ordinary interstitial shown.</summary>
    public string _tempid = "";
    /// <summary>The unit of the last pre-loaded interstitial shown.</summary>
    public string _tempidPreLoad = "";

    /// <summary>Fresh pre-load requests after failed loads, at most this many in a row.</summary>
    public const int PreLoadRetries = 3;

    private const string ShowRemoteKey = SettingKeys.ShowRemote;
    private const string NotReady = "Interstitial video ad is not ready yet";
    private static readonly string[] StoragePermissions = { "storage.read", "storage.write" };
    private static readonly string[] MediationNetworks = { "mediation-a", "mediation-b" };
    private static readonly WaitForSecondsRealtime Poll = new(0.1f);
    private static readonly WaitForSecondsRealtime LoaderTime = new(1f);
    private int _preLoadFailures;

    /// <summary>
    /// The layer of <paramref name="host"/>: the one already in use, else the first in the scene, else a new one on an
    /// object of its own (a scene opened directly, without the start scene). It survives scene loads.
    /// </summary>
    public static AdsPlugin Instance(EngineHost host)
    {
        var held = host.Services.Get<AdsPlugin>();
        if (held != null) return held!;
        var found = host.SceneManager.FindObjectOfType<AdsPlugin>();
        if (found != null)
        {
            found.Keep();
            return found;
        }
        var go = new GameObject("AdsPlugin", host.SceneManager.persistentScene);
        return go.AddComponent<AdsPlugin>();
    }

    protected override void Awake()
    {
        var held = host.Services.Get<AdsPlugin>();
        if (held != null && !ReferenceEquals(held, this))
        {
            // A later scene brought its own copy; the one in use stays.
            Destroy(gameObject);
            return;
        }
        Keep();
    }

    private void Keep()
    {
        if (ReferenceEquals(host.Services.Get<AdsPlugin>(), this)) return;
        host.Services.Set(this);
        if (gameObject.transform.parent is null) DontDestroyOnLoad(gameObject);
    }

    private MediationSettings Ids => MediationSettings.Of(host);

    private bool RemoteOn => Settings.GetInt(ShowRemoteKey) == 1;

    // ---------------------------------------------------------------- start-up

    /// <summary>
    /// Asks for the storage permissions the advert service needs when they are missing, initialises it with the
    /// application identifier, prepares the rewarded video, passes the consent flag to the mediation networks and logs
    /// "initiliazePlugin with consent: " and the flag.
    /// </summary>
    public void initiliazePlugin(bool userConsent)
    {
        var sdk = HouseAdService.Of(host);
        foreach (string p in StoragePermissions)
            if (!sdk.HasUserAuthorizedPermission(p)) sdk.RequestUserPermissions(StoragePermissions);
        sdk.Initialize(Ids.applicationId);
        RequestRewardBasedVideo();
        foreach (string network in MediationNetworks) sdk.SetMediationConsent(network, userConsent);
        Log.Info("initiliazePlugin with consent: " + userConsent);
    }

    private void RequestRewardBasedVideo()
    {
        if (!RemoteOn) return;
        if (rewardBasedVideo is null)
        {
            rewardBasedVideo = new RewardBasedVideoAd(host);
            rewardBasedVideo.OnAdRewarded += () => onCompleteRewardedVideo?.Invoke();
        }
        rewardBasedVideo.LoadAd(CreateAdRequest(), Ids.rewardedAdUnitId);
    }

    /// <summary>
    /// A request with the test devices, the keyword "game" and the extra "npa": "0" with consent, "1" without (a player
    /// who declined gets non-personalised adverts).
    /// </summary>
    public AdRequest CreateAdRequest()
    {
        var ids = Ids;
        var b = new AdRequest.Builder();
        foreach (string d in ids.testDevices) b.AddTestDevice(d);
        b.AddKeyword("game");
        b.AddExtra("npa", ids.userConsent ? "0" : "1");
        return b.Build();
    }

    // ---------------------------------------------------------------- banners

    /// <summary>Creates, loads and holds a banner for <paramref name="adUnitId"/> unless one is held already.</summary>
    public void requestBannerAd(string adUnitId, AdSize size, AdPosition position)
    {
        if (!RemoteOn || bannerViews.ContainsKey(adUnitId)) return;
        var view = new BannerView(host, adUnitId, size, position);
        view.LoadAd(CreateAdRequest());
        bannerViews[adUnitId] = view;
    }

    public void showBannerAd(string adUnitId)
    {
        if (RemoteOn && bannerViews.TryGetValue(adUnitId, out var view)) view.Show();
    }

    public void hideBannerAd(string adUnitId)
    {
        Log.Info("hideBanner called");
        if (RemoteOn && bannerViews.TryGetValue(adUnitId, out var view)) view.Hide();
    }

    public void requestBannerAd() => requestBannerAd(Ids.bannerAdUnitId, Ids.bannerSize, Ids.bannerPosition);
    public void showBannerAd() => showBannerAd(Ids.bannerAdUnitId);
    public void hideBannerAd() => hideBannerAd(Ids.bannerAdUnitId);

    public void requestBigBannerAd() => requestBannerAd(Ids.bigBannerAdUnitId, Ids.bigBannerSize, Ids.BigbannerPosition);
    public void showBigBannerAd() => showBannerAd(Ids.bigBannerAdUnitId);
    public void hideBigBannerAd() => hideBannerAd(Ids.bigBannerAdUnitId);

    public void requestExtraBigBannerAdLeft() =>
        requestBannerAd(Ids.ExtraBigbannerLeftAdUnitId, Ids.ExtraBigBannerSize, Ids.ExtraBannerPositionLeft);
    public void showExtraBigBannerAdLeft() => showBannerAd(Ids.ExtraBigbannerLeftAdUnitId);
    public void hideExtraBigBannerAdLeft() => hideBannerAd(Ids.ExtraBigbannerLeftAdUnitId);

    public void requestExtraBigBannerAdRight() =>
        requestBannerAd(Ids.ExtraBigbannerRightAdUnitId, Ids.ExtraBigBannerSize, Ids.ExtraBannerPositionright);
    public void showExtraBigBannerAdRight() => showBannerAd(Ids.ExtraBigbannerRightAdUnitId);
    public void hideExtraBigBannerAdRight() => hideBannerAd(Ids.ExtraBigbannerRightAdUnitId);

    public void requestExtraBigBannerAdLeftWithID(string ID) => requestBannerAd(ID, Ids.ExtraBigBannerSizeSmall, AdPosition.BottomLeft);
    public void requestExtraBigBannerAdRightWithID(string ID) => requestBannerAd(ID, Ids.ExtraBigBannerSizeSmall, AdPosition.BottomRight);
    public void showExtraBigBannerAdLeftWithID(string ID) => showBannerAd(ID);
    public void showExtraBigBannerAdRightWithID(string ID) => showBannerAd(ID);
    public void hideExtraBigBannerAdLeftWithID(string ID) => hideBannerAd(ID);
    public void hideExtraBigBannerAdRightWithID(string ID) => hideBannerAd(ID);

    public void requestGameBanner(string ID) => requestBannerAd(ID, Ids.BannerGamePlay, AdPosition.BottomLeft);
    public void showGameBanner(string ID) => showBannerAd(ID);
    public void hideGameBanner(string ID) => hideBannerAd(ID);

    /// <summary>Calls every hide callback the banner hooks subscribed, in order.</summary>
    public void hideAllAds()
    {
        for (int i = 0; i < HideAllAds.Count; i++) HideAllAds[i]();
    }

    /// <summary>Calls every show callback the banner hooks subscribed, in order.</summary>
    public void showAllAds()
    {
        for (int i = 0; i < ShowAllAds.Count; i++) ShowAllAds[i]();
    }

    // ---------------------------------------------------------------- interstitials

    /// <summary>
    /// Loads an interstitial for the unit, unless the one held has loaded already; one held that has not loaded is
    /// destroyed and replaced.
    /// </summary>
    public void requestInterstitialAd(string adUnitId)
    {
        if (!RemoteOn) return;
        Request(interstitials, adUnitId, preLoaded: false);
    }

    /// <summary>As <see cref="requestInterstitialAd"/> in the pre-load map; it also allows the next pre-loaded show.</summary>
    public void requestInterstitialPreLoadAd(string adUnitId)
    {
        if (!RemoteOn) return;
        check = true;
        Request(preLoadInterstitials, adUnitId, preLoaded: true);
    }

    private void Request(Dictionary<string, InterstitialAd> held, string adUnitId, bool preLoaded)
    {
        if (held.TryGetValue(adUnitId, out var old))
        {
            Log.Info("requestInterstitialAd(): isLoaded " + old.IsLoaded());
            if (old.IsLoaded()) return;
            old.Destroy();
        }
        Log.Info("requestInterstitialAd(): with AdUnit: " + adUnitId);
        var ad = new InterstitialAd(host, adUnitId);
        if (preLoaded)
        {
            ad.OnAdLoaded += () => _preLoadFailures = 0;
            ad.OnAdFailedToLoad += PreLoadFailed;
        }
        else ad.OnAdClosed += InterstitialClosed;
        ad.LoadAd(CreateAdRequest());
        held[adUnitId] = ad;
    }

    /// <summary>A closed ordinary interstitial is replaced by a fresh one of the last unit shown.</summary>
    private void InterstitialClosed()
    {
        if (this == null) return;
        requestInterstitialAd(_tempid);
    }

    /// <summary>
    /// A failed pre-load asks again at once for the pre-load unit; after <see cref="PreLoadRetries"/> failures in a row
    /// it stops, so a unit that can never load does not spin.
    /// </summary>
    private void PreLoadFailed()
    {
        if (this == null) return;
        if (++_preLoadFailures > PreLoadRetries)
        {
            Log.Warning($"pre-loaded interstitial failed to load {PreLoadRetries + 1} times in a row; not asking again");
            return;
        }
        requestInterstitialPreLoadAd(Ids.interOnGpEndAdUnitId);
    }

    /// <summary>Shows the unit's interstitial when it has loaded; until then checks every 0.1 s.</summary>
    public void showInterstitialAd(string adUnitId)
    {
        if (!RemoteOn) return;
        if (interstitials.TryGetValue(adUnitId, out var ad) && ad.IsLoaded())
        {
            _tempid = adUnitId;
            ad.Show();
            return;
        }
        Log.Info(NotReady);
        StartCoroutine(ShowWhenLoaded(interstitials, adUnitId, preLoaded: false));
    }

    /// <summary>
    /// Shows the pre-loaded interstitial once per pre-load request: the loader overlay for 1 s, then the advert; one not
    /// loaded yet is checked every 0.1 s first.
    /// </summary>
    public void showInterstitialPreLoadAd(string adUnitId)
    {
        if (!RemoteOn || !check) return;
        check = false;
        if (preLoadInterstitials.TryGetValue(adUnitId, out var ad) && ad.IsLoaded())
        {
            StartCoroutine(LoaderThenShow(adUnitId, ad));
            return;
        }
        Log.Info(NotReady);
        StartCoroutine(ShowWhenLoaded(preLoadInterstitials, adUnitId, preLoaded: true));
    }

    /// <summary>Checks every 0.1 s; gives up when no advert of the unit is held any more or the one held failed.</summary>
    private IEnumerator ShowWhenLoaded(Dictionary<string, InterstitialAd> held, string adUnitId, bool preLoaded)
    {
        while (true)
        {
            yield return Poll;
            if (!held.TryGetValue(adUnitId, out var ad) || ad.loadFailed || ad.isDestroyed) yield break;
            if (!ad.IsLoaded()) continue;
            if (preLoaded)
            {
                yield return LoaderThenShow(adUnitId, ad);
            }
            else
            {
                _tempid = adUnitId;
                ad.Show();
            }
            yield break;
        }
    }

    private IEnumerator LoaderThenShow(string adUnitId, InterstitialAd ad)
    {
        SetLoader(true);
        yield return LoaderTime;
        SetLoader(false);
        _tempidPreLoad = adUnitId;
        ad.Show();
    }

    private void SetLoader(bool on)
    {
        if (Loader == null) return;
        if (Loader!.GetComponent<Behaviour>() is { } b) b.enabled = on;
        if (Loader.transform.childCount > 0) Loader.transform.GetChild(0).gameObject.SetActive(on);
    }
}
