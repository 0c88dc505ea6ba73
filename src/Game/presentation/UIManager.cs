using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The registry of the play scene's interface: every panel, the enemy bars' canvas and template, and the
/// flying-coin pool. It also answers the pause key: back out of the top menu, or pause.
/// </summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? instance;

    public RectTransform? hpCanvas;
    public TIHPBar? hpbar;
    public PanelHud? hud;
    public PanelShop? shop;
    public PanelClear? clear;
    public PanelDead? dead;
    public PanelMsg? msg;
    public PanelControl? control;
    public PanelFade? fade;
    public PanelHow? tutor;
    public PanelMap? map;
    public PanelReward? reward;
    public RectTransform? coinTarget;
    public List<CoinMove> coins = new();
    /// <summary>The pause panel, opened by the HUD's pause button and by the pause key.</summary>
    public PanelResume? pause;
    public PanelSettings? settings;
    /// <summary>The character window opened from the HUD.</summary>
    public PanelChar? character;

    int menuClosedFrame = -1;

    public override void OnCreate() => instance = this;

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void getCoin(Vector3 worldPos)
    {
        foreach (var coin in coins)
        {
            if (!coin.Alive() || coin.Owner.ActiveSelf) continue;
            coin.Owner.SetActive(true);
            coin.move(worldPos, CoinTargetFor(coin));
            return;
        }
    }

    /// <summary>
    /// The coin target in the coin's own anchored coordinates (centre of the coin layer). With the target
    /// beside the coins under the same centre anchor that is its anchored position; this also holds when the
    /// target sits in the HUD's corner, which moves with the window's shape.
    /// </summary>
    Vector2 CoinTargetFor(CoinMove coin)
    {
        if (!coinTarget.Alive()) return Vector2.Zero;
        var layer = coin.Owner.Parent?.Get<RectTransform>();
        if (layer is null) return coinTarget!.anchoredPosition;
        if (!Matrix3x2.Invert(layer.LocalToCanvas, out var toLayer)) return coinTarget!.anchoredPosition;
        return Vector2.Transform(coinTarget!.CanvasPosition, toLayer) - layer.Rect.Center;
    }

    /// <summary>A menu is open, or closed this very frame: the keys that worked it must not also reach the hero.</summary>
    public bool MenuHasKeys => IsOpen(pause) || IsOpen(settings) || IsOpen(tutor) || IsOpen(character) || menuClosedFrame == Clock.FrameCount;

    /// <summary>A menu closed: the rest of this frame still treats the keys as the menu's.</summary>
    public void menuClosed() => menuClosedFrame = Clock.FrameCount;

    public override void OnFrame()
    {
        var controls = World.Input.Controls;
        if (menuClosedFrame == Clock.FrameCount) return;
        if (controls.IsPressed(ControlButton.Character) && character.Alive())
        {
            if (IsOpen(character)) character!.close();
            else if (InFight()) character!.open();
            return;
        }
        if (!controls.IsPressed(ControlButton.Pause)) return;
        if (IsOpen(character)) character!.back();
        else if (IsOpen(settings)) settings!.close();
        else if (IsOpen(tutor)) tutor!.close();
        else if (IsOpen(pause)) pause!.resume();
        else if (pause.Alive() && InFight()) pause!.open();
    }

    /// <summary>The hero has the controls and the HUD its menu buttons: no other panel is up.</summary>
    bool InFight() => control.Alive() && control!.IsActiveAndEnabled && MenuButtonsShown() && !IsOpen(pause) && !IsOpen(character);

    bool MenuButtonsShown()
    {
        if (!hud.Alive() || !hud!.Owner.ActiveInHierarchy) return false;
        foreach (var button in hud.menuButtons)
            if (button.Alive() && button.ActiveInHierarchy) return true;
        return hud.menuButtons.Count == 0;
    }

    static bool IsOpen(Behaviour? panel) => panel.Alive() && panel!.Owner.ActiveInHierarchy;
}
