using SideBrawl.Engine.Interface;
using static SideBrawl.Game.Labels;

namespace SideBrawl.Game;

/// <summary>
/// The character window on its own, opened from the HUD (its button or the character key) in a fight: the game
/// stands still while it is up. Keys and pads move over the worn items; the back key closes an item's page
/// first, then the window.
/// </summary>
public sealed class PanelChar : Behaviour
{
    public CharWindow? charWindow;
    public MenuNav? nav;
    public Button? closeButton;
    public Text? textTitle;

    public bool IsOpen => Owner.ActiveInHierarchy;

    public void open()
    {
        Owner.SetActive(true);
        Clock.TimeScale = 0f;
        if (charWindow.Alive()) charWindow!.open();
        Set(textTitle, World.Device.Text("캐릭터", "CHARACTER"));
        if (!nav.Alive()) return;
        nav!.clearItems();
        if (charWindow.Alive())
            foreach (var slot in charWindow!.invenSlot)
                if (slot.Alive() && slot.Owner.ActiveSelf && slot.Get<Button>() is { } button) nav.items.Add(new MenuNavItem { button = button });
        if (closeButton.Alive()) nav.items.Add(new MenuNavItem { button = closeButton });
        nav.focusOn(0);
    }

    public void close()
    {
        Clock.TimeScale = 1f;
        Owner.SetActive(false);
        if (UIManager.instance.Alive()) UIManager.instance!.menuClosed();
    }

    /// <summary>Bound to the back key and the close control: an item's page goes first.</summary>
    public void back()
    {
        if (charWindow.Alive() && charWindow!.ItemPageShown) charWindow.closeItemInfoWindow();
        else close();
    }
}
