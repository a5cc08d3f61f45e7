using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Engine.UI;
using Ironline.Game.Model;
using Ironline.Game.Rail;

namespace Ironline.Game.Menus;

/// <summary>Shows <see cref="merchant"/> when a collider tagged "playerTrain" enters this object's trigger. The other
/// references are scene data that nothing reads.</summary>
public class ShopControllerScript : Behaviour
{
    public GameObject merchant = null!;
    public GameObject? Train;
    public ILevelManager? TLMS;
    public railManager? RM;
    public Image? line;
    public Image? button;
    public Transform? startPoint, endPoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(TagNames.PlayerTrain)) merchant.SetActive(true);
    }
}
