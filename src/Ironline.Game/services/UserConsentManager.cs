using Ironline.Engine.Core;
using Ironline.Game.Model;

namespace Ironline.Game.Services;

/// <summary>
/// The start scene's consent flow. On the first launch it shows the terms panel and waits for the player's answer;
/// on later launches it takes the stored answer. Then it initialises the advert layer with the consent flag and loads
/// the next scene: 3 s after the answer on the first launch, 4 s after start on later ones. In any other scene it
/// only offers the privacy button.
/// </summary>
public class UserConsentManager : Behaviour
{
    public GameObject? TermsPanel;
    public GameObject? PrivacyButton;
    public GameObject? Background;

    private const string TermsShownKey = SettingKeys.TermsShown;
    private const string UserConsentKey = SettingKeys.UserConsent;

    protected override void Start()
    {
        if (SceneManager.activeScene.buildIndex != 0)
        {
            Background?.SetActive(false);
            PrivacyButton?.SetActive(true);
            return;
        }
        if (Settings.GetInt(TermsShownKey) == 0)
        {
            TermsPanel?.SetActive(true);
            return;
        }
        SetConsent(Settings.GetInt(UserConsentKey) != 0);
        Invoke(nameof(LoadNextScene), 2f);
    }

    /// <summary>The terms panel's yes button.</summary>
    public void OnClickYes() => Answer(true);

    /// <summary>The terms panel's no button.</summary>
    public void OnClickNo() => Answer(false);

    private void Answer(bool yes)
    {
        Settings.SetInt(UserConsentKey, yes ? 1 : 0);
        Settings.SetInt(TermsShownKey, 1);
        SetConsent(yes);
        TermsPanel?.SetActive(false);
        if (SceneManager.activeScene.buildIndex == 0) Invoke(nameof(LoadNextScene), 1f);
    }

    private void SetConsent(bool consent)
    {
        MediationSettings.Of(host).userConsent = consent;
        Log.Info("userConsent: " + consent);
    }

    /// <summary>Initialises the advert layer with the consent flag; the next scene loads 2 s later.</summary>
    public void LoadNextScene()
    {
        AdsPlugin.Instance(host).initiliazePlugin(MediationSettings.Of(host).userConsent);
        Invoke(nameof(Loading), 2f);
    }

    /// <summary>Loads the scene after the active one, synchronously.</summary>
    public void Loading() => SceneManager.LoadScene(SceneManager.activeScene.buildIndex + 1);
}
