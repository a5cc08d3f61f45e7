using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Behaviours;

/// <summary>
/// A text that names the player's keys: it shows <see cref="template"/> with every "{name}" filled in from the action
/// map (<see cref="KeyWords"/>), written when it shows and again whenever a binding changes while it shows.
/// </summary>
public class BoundKeyText : Behaviour
{
    /// <summary>The text written; found on this object when unset.</summary>
    public Text? text;
    public string template = "";

    protected override void OnEnable()
    {
        text ??= GetComponent<Text>();
        Input.actions.Changed += Write;
        Write();
    }

    protected override void OnDisable() => Input.actions.Changed -= Write;

    private void Write()
    {
        if (text != null) text.text = KeyWords.Fill(Input.actions, template);
    }
}
