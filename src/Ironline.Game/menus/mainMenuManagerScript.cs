using System.Collections;
using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Model;
using Ironline.Game.Platform;

namespace Ironline.Game.Menus;

/// <summary>
/// Runs the main menu: the best score, the dialogs (rate-us, sound, more-apps, how to play; at most one shown), the sound
/// switch, the privacy page and the asynchronous load of the next scene behind the loading panel. Once before its
/// first tick it derives the effect-sound switch from the music switch, switches the music to the menu's clip, shows
/// the best score and hides the dialogs. Every reference is required scene data.
/// </summary>
public class mainMenuManagerScript : Behaviour
{
    /// <summary>The loading bar; its fill follows the load's progress 0..1.</summary>
    public Image loadSlide = null!;
    public GameObject LoadingScreen = null!;
    public preferenceManagerScript PMS = null!;
    public Text ScoreText = null!;
    public GameObject rateUsDialog = null!;
    public GameObject soundDialog = null!;
    public GameObject moreAppDialog = null!;
    /// <summary>The How to play dialog; one of the dialogs (at most one shown); may be absent.</summary>
    public GameObject? howToPlayDialog;

    protected override void Start()
    {
        int volume = Settings.GetInt(SettingKeys.Volume);
        if (volume == 0) Settings.SetInt(SettingKeys.VolumeShooting, 1);
        else if (volume == 1) Settings.SetInt(SettingKeys.VolumeShooting, 2);
        var music = Find(ObjectNames.MusicManager);
        if (music != null) music.GetComponent<MusicManagerScriptMain>()?.Call();
        ScoreText.text = PMS.GetTotalScore().ToString(CultureInfo.InvariantCulture);
        rateUsDialog.SetActive(false);
        soundDialog.SetActive(false);
        moreAppDialog.SetActive(false);
        if (howToPlayDialog != null) howToPlayDialog.SetActive(false);
    }

    /// <summary>
    /// Opens the privacy page of the game's configuration in the browser (an http or https address only; anything
    /// else is refused with a warning).
    /// </summary>
    public void openurlprivacy() => Application.OpenURL(this, GameConfiguration.Of(host).privacyPageUrl);

    /// <summary>Shows the loading panel with an empty bar and starts <see cref="AsyncLoading"/>.</summary>
    public void startLoading(int sceneIndex)
    {
        LoadingScreen.SetActive(true);
        loadSlide.fillAmount = 0f;
        StartCoroutine(AsyncLoading(sceneIndex));
    }

    /// <summary>
    /// Derives the effect-sound switch for the next scene from the music switch, then loads the scene asynchronously,
    /// filling the bar with the progress once a frame (the first check is in the frame the load starts). The time
    /// scale is left alone. A scene that is not registered is not loaded: a warning, the panel goes and the menu goes on.
    /// </summary>
    public IEnumerator AsyncLoading(int sceneIndex)
    {
        int volume = Settings.GetInt(SettingKeys.Volume);
        if (volume == 0) Settings.SetInt(SettingKeys.VolumeShooting, 1);
        else if (volume == 1) Settings.SetInt(SettingKeys.VolumeShooting, 0);
        if (!SceneManager.IsRegistered(sceneIndex))
        {
            Log.Warning("Scene " + sceneIndex.ToString(CultureInfo.InvariantCulture) + " is not registered; staying in the menu");
            LoadingScreen.SetActive(false);
            yield break;
        }
        var operation = SceneManager.LoadSceneAsync(sceneIndex);
        while (!operation.isDone)
        {
            loadSlide.fillAmount = operation.progress;
            yield return null;
        }
        LoadingScreen.SetActive(false);
    }

    public void ActivateRateUs() => ShowDialog(rateUsDialog);
    public void ActivateSound() => ShowDialog(soundDialog);
    public void ActivateMoreApp() => ShowDialog(moreAppDialog);
    public void ActivateHowToPlay() => ShowDialog(howToPlayDialog);

    public void DeActivateRateUs() => ShowDialog(null);
    public void DeActivateSound() => ShowDialog(null);
    public void DeActivateMoreApp() => ShowDialog(null);
    public void DeActivateHowToPlay() => ShowDialog(null);

    /// <summary>True while one of the dialogs is shown.</summary>
    public bool AnyDialogOpen => rateUsDialog.activeSelf || soundDialog.activeSelf || moreAppDialog.activeSelf ||
                                 (howToPlayDialog != null && howToPlayDialog.activeSelf);

    /// <summary>Finds the music object by name and toggles its sound.</summary>
    public void TurnOnAndOffButton()
    {
        var music = Find(ObjectNames.MusicManager);
        if (music != null) music.GetComponent<MusicManagerScriptMain>()?.SetVolume();
    }

    private void ShowDialog(GameObject? shown)
    {
        rateUsDialog.SetActive(ReferenceEquals(shown, rateUsDialog));
        soundDialog.SetActive(ReferenceEquals(shown, soundDialog));
        moreAppDialog.SetActive(ReferenceEquals(shown, moreAppDialog));
        if (howToPlayDialog != null) howToPlayDialog.SetActive(ReferenceEquals(shown, howToPlayDialog));
    }
}
