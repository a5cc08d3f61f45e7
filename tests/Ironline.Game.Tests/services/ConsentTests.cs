/*
 * Plays the consent flow of the start scene: the first launch that waits for an answer, later
 * launches that use the stored one, and the hand-over to the menu. Start prepares the stored
 * settings, loads the scene and runs one frame, after which the tests click real buttons or links
 * and step simulated time. Waits are checked just before and just after they should end. Outcomes
 * are read from the saved settings, the mediation settings, the log and the active scene's index.
 * Other cases cover a missing menu, a paused game, the manager in another scene and the links in
 * the terms.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.UI;
using Ironline.Game.Platform;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Start;
using Ironline.Game.Services;

namespace Ironline.Game.Tests.Services;

/// <summary>The start scene's consent flow, played through its own buttons and links.</summary>
public class ConsentTests
{
    /// <summary>The real start scene and a stand-in scene 1, offline; the stored answer given, or a first launch.</summary>
    private static EngineHost Start(int? storedConsent = null, bool withMenu = true)
    {
        var host = TestHost.Create();
        host.SceneManager.Register(new StartScene());
        if (withMenu) host.SceneManager.Register(new DelegateSceneData(GameScenes.MainMenu, "Menu", s => s.CreateObject("menu")));
        // Both keys go in together and before the load: one says the terms were shown, the other
        // holds the answer. With null neither is written, which makes it a first launch.
        if (storedConsent is int c)
        {
            host.Settings.SetInt("TermsShown", 1);
            host.Settings.SetInt("userConsent", c);
        }
        host.SceneManager.LoadSceneNow(GameScenes.Start);
        host.RunFrame(TestHost.Frame);
        return host;
    }

    private static GameObject TermsPanel(EngineHost host) => host.SceneManager.FindObjectOfType<UserConsentManager>()!.TermsPanel!;

    private static void Click(EngineHost host, string path)
    {
        var button = host.SceneManager.Find(path) ?? throw new InvalidOperationException("no " + path);
        // The click is aimed at the button's rectangle, which is right only after the layout has
        // run; a panel that has just opened may not have been laid out yet.
        UiSystem.Of(host).UpdateLayout();
        host.Input.SimulateClick(button.GetComponent<RectTransform>()!);
        // The simulated click is handled during a frame, so its effects can be read once this
        // returns.
        host.RunFrame(TestHost.Frame);
    }

    /// <summary>What an offline start (no remote-config address) says once.</summary>
    private const string OfflineLine = "Could not resolve all remote config dependencies";

    private static int ActiveIndex(EngineHost host) => host.ActiveScene.buildIndex;

    [Theory]
    [InlineData("StartCanvas/TermsPanel/Card/Yes", 1, true)]
    [InlineData("StartCanvas/TermsPanel/Card/No", 0, false)]
    public void A_first_launch_waits_for_the_answer_stores_it_and_loads_the_menu_3_s_later(string button, int stored, bool consent)
    {
        using var host = Start();
        Assert.True(TermsPanel(host).activeSelf);
        // Ten seconds is longer than either hand-over delay, so no timer may get past an
        // unanswered panel.
        host.Step(10f);
        Assert.Equal(GameScenes.Start, ActiveIndex(host));
        Assert.True(TermsPanel(host).activeSelf);
        Assert.False(host.Log.Contains("initiliazePlugin"));

        Click(host, button);
        Assert.Equal(stored, host.Settings.GetInt("userConsent"));
        Assert.Equal(1, host.Settings.GetInt("TermsShown"));
        Assert.Equal(consent, MediationSettings.Of(host).userConsent);
        Assert.False(TermsPanel(host).activeSelf);

        host.Step(1.05f);
        Assert.True(host.Log.Contains("initiliazePlugin with consent: " + consent));
        Assert.Equal(consent, HouseAdService.Of(host).mediationConsent["mediation-a"]);
        // 1.05 s and 1.85 s make 2.9 s since the answer, still on the start scene; the 0.2 s after
        // that crosses the 3 s mark.
        host.Step(1.85f);
        Assert.Equal(GameScenes.Start, ActiveIndex(host));
        host.Step(0.2f);
        Assert.Equal(GameScenes.MainMenu, ActiveIndex(host));
        // The advert layer came along; the rest of the start scene is gone.
        Assert.NotNull(host.SceneManager.FindObjectOfType<AdsPlugin>());
        // The consent manager stands for the rest of the start scene: gone with it, while the
        // advert layer was carried over.
        Assert.Null(host.SceneManager.FindObjectOfType<UserConsentManager>());
        Assert.DoesNotContain(host.Errors(), e => !e.Contains(OfflineLine));
    }

    /// <summary>
    /// A stored 7 counts as agreement just as 1 does; 0 is the refusal.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(0, false)]
    public void A_later_launch_skips_the_panel_takes_the_stored_answer_and_loads_the_menu_after_4_s(int stored, bool consent)
    {
        using var host = Start(storedConsent: stored);
        Assert.False(TermsPanel(host).activeSelf);
        Assert.Equal(consent, MediationSettings.Of(host).userConsent);
        // Stops just short of the 4 s delay; the next 0.2 s passes it.
        host.Step(3.9f);
        Assert.Equal(GameScenes.Start, ActiveIndex(host));
        Assert.True(host.Log.Contains("initiliazePlugin with consent: " + consent));
        host.Step(0.2f);
        Assert.Equal(GameScenes.MainMenu, ActiveIndex(host));
    }

    [Fact]
    public void Coming_back_from_a_paused_run_the_start_scene_still_runs_its_clock_and_hands_over()
    {
        using var host = TestHost.Create();
        host.SceneManager.Register(new StartScene());
        host.SceneManager.Register(new DelegateSceneData(GameScenes.MainMenu, "Menu", s => s.CreateObject("menu")));
        host.Settings.SetInt("TermsShown", 1);
        // Left frozen, as a paused run leaves it. A hand-over that waited on stopped game time
        // would not arrive within the 4.2 s below.
        host.Time.timeScale = 0f;
        host.SceneManager.LoadScene(GameScenes.Start);
        host.Step(4.2f);
        Assert.Equal(GameScenes.MainMenu, ActiveIndex(host));
    }

    [Fact]
    public void Without_a_main_menu_in_the_build_the_hand_over_says_so_and_the_title_card_stays()
    {
        using var host = Start(storedConsent: 1, withMenu: false);
        host.Step(4.2f);
        Assert.Equal(GameScenes.Start, ActiveIndex(host));
        // The offline line is expected on a start without an address, so it is filtered out and
        // exactly one other error must remain.
        var error = Assert.Single(host.Errors(), e => !e.Contains(OfflineLine));
        Assert.Equal("Scene with build index 1 couldn't be loaded because it is not registered.", error);
    }

    [Fact]
    public void In_another_scene_the_manager_only_offers_the_privacy_button()
    {
        using var host = TestHost.Create();
        // Filled by the scene's builder during the load below, so they can be used only after it.
        GameObject background = null!, privacy = null!, terms = null!;
        host.SceneManager.Register(new DelegateSceneData(GameScenes.MainMenu, "Menu", s =>
        {
            background = s.CreateObject("Background");
            privacy = s.CreateObject("PrivacyButton");
            privacy.SetActive(false);
            terms = s.CreateObject("TermsPanel");
            terms.SetActive(false);
            // The references are handed over in the initialiser, so the manager has them before it
            // starts.
            s.CreateObject("Consent").AddComponent<UserConsentManager>(m =>
            {
                m.Background = background;
                m.PrivacyButton = privacy;
                m.TermsPanel = terms;
            });
        }));
        host.SceneManager.LoadSceneNow(GameScenes.MainMenu);
        // Longer than the 4 s hand-over, so a timer wrongly started in this scene would show up.
        host.Step(6f);

        Assert.False(background.activeSelf);
        Assert.True(privacy.activeSelf);
        Assert.False(terms.activeSelf);
        Assert.False(host.Log.Contains("initiliazePlugin"));

        // An answer given here is stored and held in memory, and nothing loads.
        host.SceneManager.FindObjectOfType<UserConsentManager>()!.OnClickYes();
        host.Step(4f);
        Assert.Equal(1, host.Settings.GetInt("userConsent"));
        Assert.True(MediationSettings.Of(host).userConsent);
        Assert.Equal(GameScenes.MainMenu, ActiveIndex(host));
        Assert.False(host.Log.Contains("initiliazePlugin"));
    }

    [Fact]
    public void Tapping_a_link_of_the_terms_opens_its_configured_page_and_an_unknown_name_opens_nothing()
    {
        using var host = TestHost.Create();
        // Only the links differ from the defaults, and they are set before the scene loads so that
        // its label works with them.
        GameConfiguration.Use(host, GameConfiguration.Defaults with
        {
            termsLinks = new Dictionary<string, string> { ["terms"] = "https://rules.example/terms", ["privacy"] = "https://rules.example/privacy" },
        });
        host.SceneManager.Register(new StartScene());
        host.SceneManager.LoadSceneNow(GameScenes.Start);
        host.RunFrame(TestHost.Frame);
        var label = host.SceneManager.FindObjectOfType<HyperlinkText>()!;

        host.Input.SimulateClick(PointOnLink(label, "privacy"));
        host.RunFrame(TestHost.Frame);
        Assert.Equal(new[] { "https://rules.example/privacy" }, Application.OpenedUrls(host));
        Assert.True(host.Log.Contains("Click on the privacy"));

        // Called directly with a name missing from the two configured links. The tap is still
        // logged, but the list of opened pages stays at one.
        label.GetComponent<HrefManager>()!.OnHrefClick("refunds");
        Assert.True(host.Log.Contains("Click on the refunds"));
        Assert.Single(Application.OpenedUrls(host));

        // Closing and opening the panel keeps the links alive.
        TermsPanel(host).SetActive(false);
        TermsPanel(host).SetActive(true);
        host.Input.SimulateClick(PointOnLink(label, "terms"));
        host.RunFrame(TestHost.Frame);
        Assert.Equal("https://rules.example/terms", Application.OpenedUrls(host)[^1]);
        Assert.Equal(2, Application.OpenedUrls(host).Count);
    }

    /// <summary>The screen point over the middle of the first character of a named link.</summary>
    private static Vector2 PointOnLink(HyperlinkText label, string name)
    {
        // Glyph positions exist only after a layout, and they may be stale if the panel was just
        // reopened.
        UiSystem.Of(label.host).UpdateLayout();
        // Stays at -1 when no link has the name; no glyph then matches and the method ends in the
        // exception.
        int start = -1;
        foreach (var (s, _, n) in label.links) if (n == name) { start = s; break; }
        var rt = label.rectTransform;
        var r = rt.rect;
        foreach (var g in label.layout.glyphs)
        {
            if (g.sourceIndex != start) continue;
            // Glyphs are measured from the rectangle's top left with y downwards, while the
            // rectangle's y points up, so the offsets are taken from yMax. With x -100, yMax 50, a
            // glyph at 10 that is 8 wide, top 20 and font size 16, the local point is (-86, 22).
            var w = rt.transform.TransformPoint(new Vector3(r.x + g.x + g.width / 2, r.yMax - g.top - label.fontSize / 2, 0));
            return new Vector2(w.X, w.Y);
        }
        throw new InvalidOperationException("no link " + name);
    }
}
