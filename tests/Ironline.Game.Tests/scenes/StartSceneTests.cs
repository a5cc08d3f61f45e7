/*
 * Walks the registered game scenes headless from the title card to the hand-over to scene 1. It
 * loads the first scene, answers the consent panel through its manager and steps simulated time to
 * watch the loading strip and the scene change.
 */
using Ironline.Engine.UI;
using Ironline.Game.Scenes;
using Ironline.Game.Services;

namespace Ironline.Game.Tests.Scenes;

public class StartSceneTests
{
    [Fact]
    public void A_plain_start_opens_the_title_card_asks_a_first_player_for_consent_and_then_hands_over_to_scene_1()
    {
        using var host = TestHost.Create();
        GameScenes.Register(host);
        Assert.Equal(GameScenes.Start, GameScenes.FirstScene(host));
        host.SceneManager.LoadSceneNow(GameScenes.FirstScene(host));
        host.Step(0.5f);

        Assert.NotNull(host.SceneManager.Find("Locomotive"));
        Assert.NotNull(host.SceneManager.Find("Main Camera"));
        Assert.Equal("IRONLINE", host.SceneManager.Find("Logo")!.GetComponent<Text>()!.text);
        var consent = host.SceneManager.FindObjectOfType<UserConsentManager>()!;
        Assert.True(consent.TermsPanel!.activeSelf);
        var loading = host.SceneManager.Find("LoadingLine")!.GetComponent<Text>()!;
        var strip = host.SceneManager.Find("LoadingStrip")!.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, strip.alpha);
        Assert.NotNull(host.SceneManager.FindObjectOfType<RemoteConfig_FB_Script>());

        // The strip is transparent until this answer. With no stored answer, no click means no
        // loading line.
        consent.OnClickYes();
        host.Step(0.5f);
        Assert.Equal(1f, strip.alpha);
        Assert.StartsWith("LOADING", loading.text);
        // Together with the 0.5 s above this makes 3.2 s since the answer, just past the 3 s
        // hand-over.
        host.Step(2.7f);

        // Until the main menu is in the build, the hand-over is a clear line and the title card stays.
        if (host.SceneManager.IsRegistered(GameScenes.MainMenu)) Assert.Equal(GameScenes.MainMenu, host.ActiveScene.buildIndex);
        else Assert.Contains("Scene with build index 1 couldn't be loaded because it is not registered.", host.Errors());
        // An empty error list passes too; only an error of another kind fails, with its own text
        // as the message.
        Assert.All(host.Errors(), e => Assert.True(e.Contains("not registered") || e.Contains("remote config dependencies"), e));
    }
}
