using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>One shop slot: a rolled item (0–3), the quiver (4) or the health potion (5).</summary>
public sealed class ShopSlot : Behaviour
{
    public Image? imageIcon;
    public Text? textItemName;
    public Text? textItemPrice;
    [NotContent] public SceneObject? gear;
    /// <summary>The slot's button, for the keys' focus.</summary>
    public Button? button;
}
