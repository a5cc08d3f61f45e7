using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Platform;
using Ironline.Game.Services;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Start;

/// <summary>
/// The consent manager and what the title card's UI calls: the terms buttons, the links of the terms (addresses from
/// the game's configuration), the privacy button and the loading line.
/// </summary>
internal static class ConsentWiringPart
{
    public static UserConsentManager Build(Scene scene, GameConfiguration config, StartCanvas canvas)
    {
        var consent = Obj(scene, "UserConsentManager").AddComponent<UserConsentManager>(m =>
        {
            m.TermsPanel = canvas.TermsPanel;
            m.PrivacyButton = canvas.PrivacyButton;
            m.Background = canvas.Background;
        });
        canvas.Yes.onClick.AddListener(consent.OnClickYes);
        canvas.No.onClick.AddListener(consent.OnClickNo);

        var links = canvas.TermsText.gameObject.AddComponent<HrefManager>();
        foreach (var (name, url) in config.termsLinks)
            links.hyperLinkDetails.Add(new HyperLinkDetails { hyperlinkName = name, hyperlinkURL = url });

        string privacyPage = config.privacyPageUrl;
        canvas.Privacy.onClick.AddListener(() => Application.OpenURL(scene.host, privacyPage));

        canvas.LoadingLine.gameObject.AddComponent<LoadingLine>(l =>
        {
            l.label = canvas.LoadingLine;
            l.group = canvas.LoadingLine.transform.parent!.gameObject.AddComponent<CanvasGroup>();
            l.hideWhileOpen = canvas.TermsPanel;
        });
        return consent;
    }
}
