using Ironline.Engine.Core;
using Ironline.Game.Platform;

namespace Ironline.Game.Services;

/// <summary>A named link of a rich-text label and the web page it opens.</summary>
[Serializable]
public sealed class HyperLinkDetails
{
    public string hyperlinkName = "";
    public string hyperlinkURL = "";
}

/// <summary>
/// Opens the web page of a link tapped in the rich-text label on the same object. It listens while enabled (so a
/// panel closed and opened again keeps working links) and only opens addresses listed in
/// <see cref="hyperLinkDetails"/>; a name not listed opens nothing.
/// </summary>
public class HrefManager : Behaviour
{
    public List<HyperLinkDetails> hyperLinkDetails = new();

    private HyperlinkText? _label;

    protected override void OnEnable()
    {
        _label ??= GetComponent<HyperlinkText>();
        if (_label == null) return;
        _label!.onLinkClicked.RemoveListener(OnHrefClick);
        _label.onLinkClicked.AddListener(OnHrefClick);
    }

    protected override void OnDisable()
    {
        if (_label != null) _label!.onLinkClicked.RemoveListener(OnHrefClick);
    }

    /// <summary>Logs "Click on the " and the name, then opens the first listed address of that name.</summary>
    public void OnHrefClick(string hrefName)
    {
        Log.Info("Click on the " + hrefName);
        foreach (var link in hyperLinkDetails)
        {
            if (link.hyperlinkName != hrefName) continue;
            Application.OpenURL(this, link.hyperlinkURL);
            return;
        }
    }
}
