using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>One stop of a menu's keyboard and pad focus; left and right, when set, adjust it in place.</summary>
public sealed class MenuNavItem
{
    public Button? button;
    /// <summary>What the ring goes round; the button's own rectangle when not set.</summary>
    public RectTransform? frame;
    public Button? left;
    public Button? right;
}

/// <summary>
/// Keyboard and pad focus for a menu panel, so a desktop player never needs the mouse: up and down move a
/// ring over the items (held, they repeat), left and right adjust, attack presses the item, jump backs out.
/// The ring shows only once the keys are used; until then the first item, or the one its panel names on
/// opening, has the focus. A menu of plain buttons may instead paint the focused one in the accent
/// (<see cref="fillFocus"/>): then the focus is the menu's one highlight, seen by mouse players too, and there
/// is no ring. The panel's buttons stay the one place that acts.
/// </summary>
public sealed class MenuNav : Behaviour
{
    const float Threshold = 0.5f;
    const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    public List<MenuNavItem> items = new();
    public RectTransform? focus;
    /// <summary>Pressed by jump (pad B) to back out.</summary>
    public Button? backButton;
    /// <summary>Panels opened over this one: while one is shown, its own navigation has the keys.</summary>
    public List<SceneObject> blockers = new();
    public Vector2 focusPadding = new(12f, 12f);
    /// <summary>For a row of buttons or the stage map: left and right move the focus as up and down do.</summary>
    public bool sideways;
    /// <summary>The focused button gets the accent plate and ink, the others the plain ones.</summary>
    public bool fillFocus;
    public Color accent = Color.White;
    public Color accentInk = Color.Black;
    public Color plain = Color.Black;
    public Color plainInk = Color.White;
    /// <summary>With <see cref="fillFocus"/>: the unfocused buttons keep their own plates and inks (gold prices, muted names).</summary>
    public bool keepOwnColours;
    /// <summary>With <see cref="fillFocus"/>: whether pictures on the buttons take the ink too (plain glyphs do;
    /// an item's coloured icon would turn into a dark silhouette on the accent).</summary>
    public bool inkIcons = true;

    [NotContent] public int index;

    int openedFrame = -1;
    int heldDirection;
    float nextRepeat;
    bool ringShown;
    bool wasBlocked;
    readonly List<Graphic> inks = new();
    /// <summary>Where each item's ink starts in <see cref="inks"/>; one more entry than items.</summary>
    readonly List<int> inkStart = new();
    /// <summary>The plates' and inks' own colours, as found.</summary>
    readonly List<Color> plateColours = new();
    readonly List<Color> inkColours = new();

    public override void OnEnabled()
    {
        openedFrame = Clock.FrameCount;
        index = 0;
        heldDirection = 0;
        ringShown = false;
        wasBlocked = false;
        if (focus.Alive()) focus!.Owner.SetActive(false);
        Paint();
    }

    public override void OnFrame()
    {
        bool blocked = Blocked();
        if (blocked != wasBlocked)
        {
            // A panel opened over this one has the one highlight; this one gets its own back when it closes.
            wasBlocked = blocked;
            if (blocked) Unpaint();
            else
            {
                Paint();
                openedFrame = Clock.FrameCount;   // the press that closed the panel above is not this one's too
            }
        }
        if (Clock.FrameCount == openedFrame || blocked || World.Settings.Rebinding is not null || items.Count == 0)
        {
            heldDirection = Direction(World.Input.Controls.move);
            return;
        }
        var controls = World.Input.Controls;
        int direction = Direction(controls.move);
        float now = Clock.UnscaledTime;
        bool step = false;
        if (direction != heldDirection) { step = direction != 0; nextRepeat = now + RepeatDelay; }
        else if (direction != 0 && now >= nextRepeat) { step = true; nextRepeat = now + RepeatEvery; }
        heldDirection = direction;

        index = Math.Clamp(index, 0, items.Count - 1);
        if (step)
        {
            ShowRing();
            var item = items[index];
            switch (direction)
            {
                case 1: index = (index + items.Count - 1) % items.Count; Paint(); break;   // up
                case 2: index = (index + 1) % items.Count; Paint(); break;                 // down
                case 3 when sideways: index = (index + items.Count - 1) % items.Count; Paint(); break;
                case 4 when sideways: index = (index + 1) % items.Count; Paint(); break;
                case 3: Press(item?.left); break;
                case 4: Press(item?.right); break;
            }
        }
        if (controls.IsPressed(ControlButton.Attack))
        {
            ShowRing();
            Press(items[index]?.button);
        }
        else if (controls.IsPressed(ControlButton.Jump)) Press(backButton);
        if (ringShown) PlaceRing();
    }

    /// <summary>Puts the focus on an item and shows the ring, as if the keys had moved it there.</summary>
    public void focusOn(int item)
    {
        if (items.Count == 0) return;
        index = Math.Clamp(item, 0, items.Count - 1);
        ShowRing();
        PlaceRing();
        Paint();
    }

    /// <summary>With <see cref="fillFocus"/>: the focused button in the accent, every other one plain.</summary>
    void Paint()
    {
        if (!fillFocus) return;
        if (inkStart.Count != items.Count + 1) CollectInks();
        for (int i = 0; i < items.Count; i++) PaintItem(i, i == index);
    }

    void PaintItem(int i, bool on)
    {
        if (items[i]?.button is { } button && button.Alive() && button.Get<Image>() is { } plate)
            plate.color = on ? accent : keepOwnColours ? plateColours[i] : plain;
        for (int k = inkStart[i]; k < inkStart[i + 1]; k++)
            if (inks[k].Alive()) inks[k].color = on ? accentInk : keepOwnColours ? inkColours[k] : plainInk;
    }

    /// <summary>
    /// Before a panel lists its items anew (a slot sold, an offer back): every item is painted unfocused and
    /// forgotten, so a button that leaves the list does not keep the accent.
    /// </summary>
    public void clearItems()
    {
        Unpaint();
        items.Clear();
        inkStart.Clear();
    }

    void Unpaint()
    {
        if (fillFocus && inkStart.Count == items.Count + 1)
            for (int i = 0; i < items.Count; i++) PaintItem(i, false);
    }

    /// <summary>The texts and icons drawn on each button, found once, with their own colours.</summary>
    void CollectInks()
    {
        inks.Clear();
        inkStart.Clear();
        plateColours.Clear();
        inkColours.Clear();
        var found = new List<Graphic>();
        foreach (var item in items)
        {
            inkStart.Add(inks.Count);
            var button = item?.button;
            plateColours.Add(button.Alive() && button!.Get<Image>() is { } plate ? plate.color : plain);
            if (button is null || !button.Alive()) continue;
            found.Clear();
            button.Owner.GetAllInChildren(found, includeInactive: true);
            foreach (var g in found)
                if (g.Owner != button.Owner && (inkIcons || g is not Image))
                {
                    inks.Add(g);
                    inkColours.Add(g.color);
                }
        }
        inkStart.Add(inks.Count);
    }

    /// <summary>0 none, 1 up, 2 down, 3 left, 4 right: the stronger axis wins.</summary>
    static int Direction(Vector2 move)
    {
        if (MathF.Abs(move.Y) >= MathF.Abs(move.X))
            return move.Y > Threshold ? 1 : move.Y < -Threshold ? 2 : 0;
        return move.X > Threshold ? 4 : move.X < -Threshold ? 3 : 0;
    }

    bool Blocked()
    {
        foreach (var panel in blockers)
            if (panel.Alive() && panel.ActiveInHierarchy) return true;
        return false;
    }

    void ShowRing()
    {
        if (fillFocus) return;
        ringShown = true;
        if (focus.Alive()) focus!.Owner.SetActive(true);
    }

    void PlaceRing()
    {
        if (!focus.Alive() || index >= items.Count || items[index] is not { } item) return;
        var rt = item.frame.Alive() ? item.frame : item.button.Alive() ? item.button!.Get<RectTransform>() : null;
        if (rt is null) return;
        var rect = rt.Rect;
        focus!.SetCanvasPosition(Vector2.Transform(rect.Center, rt.LocalToCanvas));
        focus.SetSize(rect.Size + focusPadding);
    }

    static void Press(Button? button)
    {
        if (button.Alive() && button!.interactable && button.IsActiveAndEnabled) button.Click();
    }
}
