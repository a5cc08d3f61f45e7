/*
 * Drives the advert layer through panels and stepped host time, so that requesting, loading,
 * showing and closing happen in the order a game session brings them. Tests that need a host build
 * their own, with "ShowRemote" set to 1 unless they ask otherwise, because the layer requests
 * nothing without that switch. Panels are built closed, and opening or closing one is what makes
 * its hook call the layer. A test then steps the host past the load time and reads the banners,
 * interstitials, service counters and log. The last two tests leave the hooks aside and check how
 * a banner's text is fitted and laid out.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.UI;
using Ironline.Game.Platform;
using Ironline.Game.Services;
using Ironline.Game.Unplaced;

namespace Ironline.Game.Tests.Services;

/// <summary>The advert layer and its hooks over the house advert service, with the default identifiers.</summary>
public class AdvertTests
{
    private const float Loaded = 0.3f; // a house advert loads in 0.25 s

    /// <summary>
    /// The switch is written before any hook can run, as the layer consults it when asked for an
    /// advert. The caller owns the host and must dispose it.
    /// </summary>
    private static EngineHost Host(bool remoteOn = true)
    {
        var host = TestHost.Create();
        if (remoteOn) host.Settings.SetInt("ShowRemote", 1);
        return host;
    }

    /// <summary>A closed panel carrying <paramref name="hook"/>, set up by <paramref name="init"/>.</summary>
    private static GameObject Panel<T>(EngineHost host, Action<T>? init = null) where T : Behaviour, new()
    {
        var panel = host.CreateObject("Panel " + typeof(T).Name);
        // The panel is closed before the hook goes on, so the hook's enable step waits for the
        // caller's SetActive(true), by which time init has set its fields.
        panel.SetActive(false);
        panel.AddComponent(init);
        return panel;
    }

    private static AdsPlugin Ads(EngineHost host) => AdsPlugin.Instance(host);

    /// <summary>
    /// Null until the layer holds an entry for the unit, which lets a test tell a banner not yet
    /// requested from one that is hidden.
    /// </summary>
    private static BannerView? Banner(EngineHost host, string unit) => Ads(host).bannerViews.GetValueOrDefault(unit);

    /// <summary>Opens a panel carrying each kind of banner hook with the show flag given.</summary>
    private static GameObject HookPanel(EngineHost host, string kind, bool show) => kind switch
    {
        "banner" => Panel<BannerEnableAndDisableScript>(host, h => h.ShowBanner = show),
        "big" => Panel<BigBannerEnableAndDisableScript>(host, h => h.ShowBigBanner = show),
        "extraLeft" => Panel<ExtraBigBannerLeftEnableAndDisableScript>(host, h => h.ShowExtraBigBanner = show),
        "extraRight" => Panel<ExtraBigBannerRightEnableAndDisableScript>(host, h => h.ShowExtraBigBanner = show),
        "withIdLeft" => Panel<extraBigBannerWithIDLeftEnableDisable>(host, h => { h.ShowExtraBigBanner = show; h.ID = "unit-x"; }),
        "withIdRight" => Panel<extraBigBannerWithIDRightEnableDisable>(host, h => { h.ShowExtraBigBanner = show; h.ID = "unit-x"; }),
        "gameplay" => Panel<BannerGamePlayEnable>(host, h => { h.ID = "unit-x"; h.EnableCheck = show; h.DisableCheck = !show; }),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Rows for the seven kinds of HookPanel, each with show true and show false, 14 in all. Hooks
    /// without an ID must end up on the default house units; those given an ID must use "unit-x".
    /// </summary>
    public static TheoryData<string, bool, string, AdSize, AdPosition> Placements()
    {
        var data = new TheoryData<string, bool, string, AdSize, AdPosition>();
        foreach (bool show in new[] { true, false })
        {
            data.Add("banner", show, "house-banner", new AdSize(600, 50), AdPosition.Top);
            data.Add("big", show, "house-big-banner", new AdSize(600, 50), AdPosition.Bottom);
            data.Add("extraLeft", show, "house-extra-big-left", new AdSize(300, 250), AdPosition.BottomLeft);
            data.Add("extraRight", show, "house-extra-big-right", new AdSize(300, 250), AdPosition.BottomRight);
            // The WithID hooks drive the corner opposite their names.
            data.Add("withIdLeft", show, "unit-x", new AdSize(250, 210), AdPosition.BottomRight);
            data.Add("withIdRight", show, "unit-x", new AdSize(250, 210), AdPosition.BottomLeft);
            // This hook has two flags: HookPanel sets EnableCheck to show and DisableCheck to its
            // opposite, so a row with show false means that the banner comes up on closing.
            data.Add("gameplay", show, "unit-x", new AdSize(600, 70), AdPosition.BottomLeft);
        }
        return data;
    }

    /// <summary>
    /// Opens and closes the panel twice, so that a repeated request or a second view would appear
    /// in the counts at the end. With show true the banner is up after opening and down after
    /// closing; with show false it is the other way round.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_hook_shows_its_banner_while_its_panel_is_open_or_while_it_is_closed_and_requests_it_once(
        string kind, bool show, string unit, AdSize size, AdPosition position)
    {
        using var host = Host();
        var panel = HookPanel(host, kind, show);

        for (int round = 0; round < 2; round++)
        {
            panel.SetActive(true);
            host.Step(Loaded);
            // With show false the first opening may find no banner yet, so a missing one counts as
            // not showing. After the first close either flag has caused a request, and the banner
            // must exist.
            Assert.Equal(show, Banner(host, unit)?.isShowing ?? false);
            panel.SetActive(false);
            host.Step(Loaded);
            Assert.Equal(!show, Banner(host, unit)!.isShowing);
        }

        var banner = Banner(host, unit)!;
        Assert.Equal(size, banner.size);
        Assert.Equal(position, banner.position);
        // Four panel changes leave one view and one load request, so later shows must reuse the
        // banner made by the first.
        Assert.Single(Ads(host).bannerViews);
        Assert.Equal(1, HouseAdService.Of(host).loadRequests);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Without_the_remote_switch_nothing_is_requested_or_shown_and_hides_only_log()
    {
        using var host = Host(remoteOn: false);
        foreach (string kind in new[] { "banner", "big", "extraLeft", "extraRight", "withIdLeft", "withIdRight", "gameplay" })
        foreach (bool show in new[] { true, false })
        {
            var panel = HookPanel(host, kind, show);
            panel.SetActive(true);
            panel.SetActive(false);
        }
        Panel<InterstitailEnableAndDisableScript>(host).SetActive(true);
        Panel<PreLoadInterstitailEnableAndDisableScript>(host).SetActive(true);
        // Even a direct start of the plugin must leave rewardBasedVideo null while the switch is
        // off; with the switch on, the same call sets it, as the test of request contents checks.
        Ads(host).initiliazePlugin(true);
        host.Step(1f);

        Assert.Empty(Ads(host).bannerViews);
        Assert.Empty(Ads(host).interstitials);
        Assert.Empty(Ads(host).preLoadInterstitials);
        Assert.Null(Ads(host).rewardBasedVideo);
        Assert.Equal(0, HouseAdService.Of(host).loadRequests);
        // The plugin's start writes lines of its own, set aside here by their prefix. What remains
        // is one hide per panel, 7 kinds × 2 flags = 14, since a hook that shows on opening hides
        // on closing and the reverse. Blocked shows add no line.
        var lines = host.Log.Entries.Select(e => e.text).Where(t => !t.StartsWith("initiliazePlugin")).ToList();
        Assert.Equal(14, lines.Count);
        Assert.All(lines, t => Assert.Equal("hideBanner called", t));
    }

    [Fact]
    public void A_panel_with_the_activator_hides_the_subscribed_banners_while_open_and_shows_them_again()
    {
        using var host = Host();
        HookPanel(host, "gameplay", true).SetActive(true);
        // Built by hand because HookPanel would give this hook "unit-x" as well, and the two
        // subscribed hooks would then share one banner.
        var corner = Panel<extraBigBannerWithIDLeftEnableDisable>(host, h => { h.ShowExtraBigBanner = true; h.ID = "corner"; });
        corner.SetActive(true);
        HookPanel(host, "banner", true).SetActive(true);
        host.Step(Loaded);
        Assert.True(Banner(host, "unit-x")!.isShowing);
        Assert.True(Banner(host, "corner")!.isShowing);

        // No time is stepped from here on: the banners are loaded, so hiding and showing must take
        // effect within the SetActive call itself.
        var pause = Panel<AdsActivatorDeActovatorScript>(host);
        pause.SetActive(true);
        Assert.False(Banner(host, "unit-x")!.isShowing);
        Assert.False(Banner(host, "corner")!.isShowing);
        Assert.True(Banner(host, "house-banner")!.isShowing); // that hook does not subscribe
        pause.SetActive(false);
        Assert.True(Banner(host, "unit-x")!.isShowing);
        Assert.True(Banner(host, "corner")!.isShowing);

        // A hook that has closed has left the lists: show-all no longer brings its banner back.
        corner.SetActive(false);
        Assert.False(Banner(host, "corner")!.isShowing);
        pause.SetActive(true);
        pause.SetActive(false);
        Assert.False(Banner(host, "corner")!.isShowing);
        // Two hooks had subscribed; closing the corner panel took its entry out, so the gameplay
        // hook's is the one left.
        Assert.Single(Ads(host).ShowAllAds);
    }

    /// <summary>
    /// Opening the panel requests the interstitial and tries to show it before it can have loaded.
    /// The layer has to remember that attempt and carry it out when the load lands, without a
    /// second call from the hook.
    /// </summary>
    [Fact]
    public void An_interstitial_not_ready_is_shown_once_it_loads_and_closing_it_asks_for_a_fresh_one()
    {
        using var host = Host();
        Panel<InterstitailEnableAndDisableScript>(host).SetActive(true);
        var first = Ads(host).interstitials["house-rectangle"];
        Assert.True(host.Log.Contains("requestInterstitialAd(): with AdUnit: house-rectangle"));
        Assert.True(host.Log.Contains("Interstitial video ad is not ready yet"));
        Assert.False(first.isShowing);

        host.Step(Loaded + 0.1f);
        Assert.True(first.isShowing);
        Assert.Equal("house-rectangle", Ads(host)._tempid);

        // Closing replaces the dictionary entry for the unit, so the old advert is reachable only
        // through the local variable, and looking the unit up again gives its successor.
        first.Close();
        var fresh = Ads(host).interstitials["house-rectangle"];
        Assert.NotSame(first, fresh);
        Assert.True(first.isDestroyed);
        Assert.True(host.Log.Contains("requestInterstitialAd(): isLoaded False"));
        host.Step(Loaded);

        // A loaded one is kept: asking again only reports it, and it shows at once.
        host.Log.Clear();
        Ads(host).requestInterstitialAd("house-rectangle");
        Assert.Same(fresh, Ads(host).interstitials["house-rectangle"]);
        Assert.Equal("requestInterstitialAd(): isLoaded True", Assert.Single(host.Log.Entries).text);
        Ads(host).showInterstitialAd("house-rectangle");
        Assert.True(fresh.isShowing);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// Builds the least that the layer needs of a loader: an object with a rect and a disabled
    /// canvas, and an inactive first child. The tests find the overlay with GetChild(0), so it must
    /// stay the first child.
    /// </summary>
    private static GameObject Loader(EngineHost host)
    {
        var loader = host.CreateObject("Loader");
        UiSystem.RectOf(loader);
        loader.AddComponent<Canvas>().enabled = false;
        var overlay = host.CreateObject("Overlay");
        overlay.transform.SetParent(loader.transform, false);
        overlay.SetActive(false);
        return loader;
    }

    [Fact]
    public void A_pre_loaded_interstitial_shows_once_per_request_after_the_loader_has_been_up_a_second_even_in_a_frozen_game()
    {
        using var host = Host();
        var loader = Loader(host);
        Ads(host).Loader = loader;
        Ads(host).requestInterstitialPreLoadAd("house-rectangle");
        host.Step(Loaded);
        // At time scale 0 a wait counted in scaled time would never end, so the show below proves
        // that the loader's second runs on unscaled time.
        host.Time.timeScale = 0f; // the end of a run freezes the game

        Ads(host).showInterstitialPreLoadAd("house-rectangle");
        var ad = Ads(host).preLoadInterstitials["house-rectangle"];
        Assert.True(loader.GetComponent<Canvas>()!.enabled);
        Assert.True(loader.transform.GetChild(0).gameObject.activeSelf);
        // The two steps stand on either side of the one-second wait: 0.9 s is short of it, and 0.9
        // + 0.15 = 1.05 s is past it.
        host.Step(0.9f);
        Assert.False(ad.isShowing);
        host.Step(0.15f);
        Assert.True(ad.isShowing);
        Assert.False(loader.GetComponent<Canvas>()!.enabled);
        Assert.False(loader.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal("house-rectangle", Ads(host)._tempidPreLoad);

        ad.Close();
        Ads(host).showInterstitialPreLoadAd("house-rectangle"); // no new request: nothing
        // Two seconds is longer than the loader's wait, so a wrongly accepted second show would
        // have raised timesShown by now.
        host.Step(2f);
        Assert.Equal(1, ad.timesShown);
        Assert.False(loader.GetComponent<Canvas>()!.enabled);
    }

    /// <summary>
    /// The hook requests and shows in one go. The loader's second counts from the moment the load
    /// lands, not from the call: after 0.4 s the canvas is up but the advert is not, and a further
    /// 1.05 s brings it.
    /// </summary>
    [Fact]
    public void A_pre_loaded_interstitial_not_loaded_yet_is_waited_for_then_shown_through_the_loader()
    {
        using var host = Host();
        Ads(host).Loader = Loader(host);
        Panel<PreLoadInterstitailEnableAndDisableScript>(host).SetActive(true);
        Assert.True(host.Log.Contains("Interstitial video ad is not ready yet"));
        var ad = Ads(host).preLoadInterstitials["house-rectangle"];
        host.Step(Loaded + 0.1f);
        Assert.False(ad.isShowing);
        Assert.True(Ads(host).Loader!.GetComponent<Canvas>()!.enabled);
        host.Step(1.05f);
        Assert.True(ad.isShowing);
    }

    [Fact]
    public void A_pre_load_that_fails_asks_again_at_once_and_gives_up_after_a_few_failures_in_a_row()
    {
        using var host = Host();
        var ids = MediationSettings.Of(host);
        ids.interOnGpEndAdUnitId = "";
        Ads(host).requestInterstitialPreLoadAd("");
        host.Step(3f);
        // The first request plus PreLoadRetries repeats. The single warning marks the giving up;
        // the failures before it do not each add one.
        Assert.Equal(1 + AdsPlugin.PreLoadRetries, HouseAdService.Of(host).loadRequests);
        Assert.Single(host.Log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("not asking again"));
    }

    /// <summary>
    /// The "npa" extra is the inverse of consent: true gives "0" and false gives "1".
    /// CreateAdRequest takes the answer from the mediation settings, whereas initiliazePlugin
    /// receives it as an argument and hands it on to the mediation consent.
    /// </summary>
    [Theory]
    [InlineData(true, "0")]
    [InlineData(false, "1")]
    public void Requests_carry_the_test_devices_the_game_keyword_and_the_non_personalised_switch_for_the_answer(bool consent, string npa)
    {
        using var host = Host();
        MediationSettings.Of(host).userConsent = consent;
        var request = Ads(host).CreateAdRequest();
        Assert.Equal(new[] { "SIMULATOR", "ironline-desktop" }, request.testDevices);
        Assert.Equal(new[] { "game" }, request.keywords);
        Assert.Equal(npa, request.extras["npa"]);

        Ads(host).initiliazePlugin(consent);
        var sdk = HouseAdService.Of(host);
        Assert.True(sdk.initialized);
        Assert.Equal("ironline-house", sdk.applicationId);
        Assert.Equal(consent, sdk.mediationConsent["mediation-b"]);
        Assert.NotNull(Ads(host).rewardBasedVideo);
    }

    [Fact]
    public void A_second_advert_layer_brought_by_a_later_scene_removes_itself_and_the_first_stays_in_use()
    {
        using var host = Host();
        // The scene's builder adds an advert layer at every load, so loading scene 0 twice brings
        // a second layer while the first is still alive.
        host.SceneManager.Register(new DelegateSceneData(0, "Start", s => s.CreateObject("AdsPlugin").AddComponent<AdsPlugin>()));
        host.SceneManager.LoadSceneNow(0);
        var first = Ads(host);
        host.SceneManager.LoadSceneNow(0);
        // The frame lets the second layer's removal take effect before the layers are counted.
        host.RunFrame(TestHost.Frame);
        Assert.Same(first, Ads(host));
        Assert.Single(host.SceneManager.FindObjectsOfType<AdsPlugin>());
    }

    /// <summary>
    /// Text width grows in step with its size, so the expected size is 40 × share until the floor
    /// of 16 is reached: 0.6 gives 24 and 0.41 gives 16.4. A share of 0.3 would need 12, so the
    /// size stays at 16 and the text is cut instead.
    /// </summary>
    public static TheoryData<float, float, bool> Fits() => new()
    {
        // the room, as a share of the text's width at 40, the size it should come out at, and whether it is cut
        { 1.2f, 40f, false },
        { 1.0f, 40f, false },
        { 0.6f, 24f, false },
        { 0.41f, 16.4f, false },
        { 0.3f, 16f, true },
        { 0.05f, 16f, true },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_banner_line_shrinks_to_fit_its_room_down_to_the_floor_and_is_then_cut_with_an_ellipsis(float room, float size, bool cut)
    {
        const string message = "New: the cave line  ·  Ride the dark under the mesas";
        var font = Font.Bold;
        float width = font.MeasureWidth(message, 40f) * room;
        var (text, fitted) = BannerView.FitLine(font, message, 40f, 16f, width);
        Assert.Equal(size, fitted, 2);
        Assert.True(font.MeasureWidth(text, fitted) <= width + 0.01f, $"'{text}' at {fitted} is wider than {width}");
        if (cut)
        {
            Assert.EndsWith("\u2026", text);
            Assert.StartsWith(text[..^1], message);
            // The message contains spaces and a middle dot, and a cut that falls just after one of
            // them must drop it too, so that neither is left hanging before the ellipsis.
            Assert.False(text.EndsWith(" \u2026") || text.EndsWith("\u00B7\u2026"), text);
        }
        else Assert.Equal(message, text);
        // With a room of 1 nothing of the line remains, not even the ellipsis, and the size is
        // still reported as the floor.
        Assert.Equal(("", 16f), BannerView.FitLine(font, message, 40f, 16f, 1f));
    }

    [Fact]
    public void Every_message_stands_on_one_line_inside_every_banner_size_and_clear_of_the_house_tag()
    {
        using var host = Host();
        var request = new AdRequest.Builder().Build();
        var sizes = new[] { new AdSize(600, 50), new AdSize(600, 70), new AdSize(320, 50), new AdSize(300, 250), new AdSize(250, 210) };
        int n = 0;
        // Four banners for each of the five sizes make 20, with units numbered 0 to 19; the
        // checking loop finds each banner's object by that number.
        foreach (var size in sizes)
            for (int m = 0; m < 4; m++)
                new BannerView(host, "unit-" + n++, size, AdPosition.Top).LoadAd(request);
        host.Step(Loaded);
        // The texts arrive with the load, so the layout is brought up to date after it and before
        // any rect or corner is read.
        UiSystem.Of(host).UpdateLayout();
        // One buffer, allocated outside the loop so that the stack does not grow with each pass.
        // The tag's edges are copied out of it before the labels' corners overwrite it.
        Span<Vector3> c = stackalloc Vector3[4];
        for (int i = 0; i < n; i++)
        {
            var banner = host.Scenes.Find("Banner unit-" + i)!;
            UiSystem.RectOf(banner.transform.Find("HouseTag")!.gameObject).GetWorldCorners(c);
            float tagLeft = MathF.Min(c[0].X, c[2].X), tagRight = MathF.Max(c[0].X, c[2].X);
            float tagBottom = MathF.Min(c[0].Y, c[2].Y), tagTop = MathF.Max(c[0].Y, c[2].Y);
            foreach (var label in banner.GetComponentsInChildren<Text>())
            {
                if (label.transform.parent!.name == "HouseTag") continue;
                var layout = label.layout;
                Assert.True(layout.width <= label.rectTransform.rect.width + 0.5f, $"'{label.text}' overflows banner {i}");
                // One line may be up to 1.5 times the drawn size in height; a second line would
                // take it to about twice.
                Assert.True(layout.height <= label.drawnSize * 1.5f, $"'{label.text}' wraps in banner {i}");
                label.rectTransform.GetWorldCorners(c);
                // The boxes overlap only if their ranges cross on both axes. The comparisons are
                // strict, so a label that merely touches the tag's edge passes.
                bool underTag = MathF.Max(c[0].X, c[2].X) > tagLeft && MathF.Min(c[0].X, c[2].X) < tagRight
                    && MathF.Max(c[0].Y, c[2].Y) > tagBottom && MathF.Min(c[0].Y, c[2].Y) < tagTop;
                Assert.False(underTag, $"'{label.text}' reaches under the tag in banner {i}");
            }
        }
        Assert.Empty(host.Errors());
    }
}
