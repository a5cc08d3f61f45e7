/*
 * Builds the title card's screen UI in code and returns its parts in one record. Build makes the
 * canvas root and the background art, calls TermsPanel for the consent card, then adds the privacy
 * button. No click handler is attached here: ConsentWiringPart.Build takes the record afterwards
 * and binds the buttons, the links and the loading line.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Start;

/// <summary>The title card's screen UI; the buttons and links come unbound, for the consent wiring.</summary>
/// <param name="Background">The title art (logo and loading line): what other scenes' consent managers hide.</param>
/// <param name="TermsPanel">The first launch's terms panel (a shade holding the card), hidden until asked for.</param>
/// <param name="PrivacyButton">Hidden in this scene; consent managers of other scenes show it.</param>
internal sealed record StartCanvas(GameObject Root, GameObject Background, Text LoadingLine, GameObject TermsPanel, HyperlinkText TermsText,
    Button Yes, Button No, GameObject PrivacyButton, Button Privacy);

internal static class StartCanvasPart
{
    /// <summary>The terms in the panel; links are named for the configuration's terms links.</summary>
    public const string TermsText =
        "Ironline keeps your scores, weapons and settings on this computer only. Adverts, when they are switched on, " +
        "are the game's own panels: nothing about you is tracked or sent anywhere.\n\n" +
        "Please read the <link=terms>Terms of Use</link> and the <link=privacy>Privacy Policy</link>. Do you accept " +
        "them and allow personalised adverts? You can play either way.";

    public static StartCanvas Build(Scene scene)
    {
        var root = Obj(scene, "StartCanvas");
        ScreenCanvas(root);

        // The terms panel and the privacy button are siblings of this object, not children, so
        // switching the background off leaves them as they are.
        var background = UiFill(root, "Background");
        var logo = Label(background, "Logo", "IRONLINE", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(1500f, 220f), 180f,
            Palette.UiText, TextAnchor.MiddleCenter, bold: true);
        logo.shadowOffset = new Vector2(5f, -5f);
        Label(background, "Tagline", "hold the line", new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(900f, 70f), 50f,
            Palette.UiAccent, TextAnchor.MiddleCenter);
        // The strip holds the loading line alone because the consent wiring puts a CanvasGroup on
        // that text's parent; placed straight under the background, the line would bring the logo
        // and tagline into the group.
        var strip = Ui(background, "LoadingStrip", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(560f, 84f));
        AddImage(strip, Palette.UiPanel);
        var loading = Label(strip, "LoadingLine", "LOADING", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 70f), 44f,
            Palette.UiText, TextAnchor.MiddleCenter, bold: true);

        var (terms, termsText, yes, no) = TermsPanel(root);

        var privacy = ButtonUi(root, "PrivacyButton", "PRIVACY", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(260f, 90f),
            Palette.UiButtonAlt, 36f);
        // With the pivot in the same corner as the anchor, the button lies 40 to 300 units in from
        // the right edge and 40 to 130 down from the top.
        privacy.rectTransform.pivot = new Vector2(1f, 1f);
        privacy.gameObject.SetActive(false);

        return new StartCanvas(root, background, loading, terms, termsText, yes, no, privacy.gameObject, privacy);
    }

    private static (GameObject, HyperlinkText, Button, Button) TermsPanel(GameObject root)
    {
        var shade = UiFill(root, "TermsPanel");
        // The shade fills the screen and is a raycast target, so it takes clicks that land beside
        // the card.
        AddImage(shade, new Color(0f, 0f, 0f, 0.5f), raycastTarget: true);
        var card = Ui(shade, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1240f, 700f));
        AddImage(card, new Color(0.09f, 0.08f, 0.10f, 0.94f), raycastTarget: true);
        Ui(card, "Stripe", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1240f, 10f), new Vector2(0.5f, 1f))
            .AddComponent<Image>().color = Palette.UiAccent;
        Label(card, "Title", "WELCOME ABOARD", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(1100f, 100f), 72f,
            Palette.UiText, TextAnchor.MiddleCenter, bold: true);

        var body = Ui(card, "Terms", new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(1100f, 330f));
        var text = body.AddComponent<HyperlinkText>();
        // Each link name in this text needs an entry of the same name in the configuration's
        // termsLinks, which is where the wiring gets its address.
        text.text = TermsText;
        text.fontSize = 40f;
        text.lineSpacing = 1.1f;
        text.color = Palette.UiText;
        text.linkColor = Palette.UiAccent;
        text.alignment = TextAnchor.UpperLeft;

        // Centres 460 apart and widths of 380 leave a gap of 80 between the two buttons.
        var no = ButtonUi(card, ObjectNames.No, "NO", new Vector2(0.5f, 0f), new Vector2(-230f, 110f), new Vector2(380f, 120f), Palette.UiButtonAlt, 54f);
        var yes = ButtonUi(card, ObjectNames.Yes, "YES", new Vector2(0.5f, 0f), new Vector2(230f, 110f), new Vector2(380f, 120f), Palette.UiButton, 54f);
        shade.SetActive(false);
        // Yes comes before no, though no is built first; both are Buttons, so a swap would compile
        // and reverse the player's answer.
        return (shade, text, yes, no);
    }
}
