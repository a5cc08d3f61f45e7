using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Model;
using Ironline.Game.Platform;

namespace Ironline.Game.Menus;

/// <summary>
/// The main menu's "Quit Ironline?" question, asked by the home screen's QUIT button and by Escape there: YES (or
/// Enter) quits the game, NO (or Escape, or the gamepad's B) closes the question and the menu goes on. While open it
/// holds the keys (<see cref="KeyFocus"/>); the key that asked is not taken as the answer. Frame tick.
/// </summary>
public class QuitQuestion : Behaviour
{
    /// <summary>The shown and hidden object (a shade holding the question).</summary>
    public GameObject dialog = null!;
    public Button yes = null!;
    public Button no = null!;

    private int _askedFrame = -1;
    [NonSerialized] private KeyFocus? _focus;

    public bool isOpen => dialog.activeSelf;

    protected override void Awake()
    {
        _focus = KeyFocus.Of(host);
        yes.onClick.AddListener(() => Answer(true));
        no.onClick.AddListener(() => Answer(false));
        dialog.SetActive(false);
    }

    protected override void OnDisable() => _focus?.Release(this, Time.frameCount);

    /// <summary>Shows the question.</summary>
    public void Ask()
    {
        if (isOpen) return;
        dialog.SetActive(true);
        _askedFrame = Time.frameCount;
        _focus!.Take(this);
    }

    /// <summary>Closes the question; quits the game on yes.</summary>
    public void Answer(bool quit)
    {
        if (!isOpen) return;
        dialog.SetActive(false);
        _focus!.Release(this, Time.frameCount);
        if (quit)
        {
            Log.Info("Quit from the main menu");
            Application.Quit(this);
        }
    }

    protected override void Update()
    {
        if (!isOpen || Time.frameCount == _askedFrame) return;
        var input = Input;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) Answer(true);
        else if (input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.B)) Answer(false);
    }
}
