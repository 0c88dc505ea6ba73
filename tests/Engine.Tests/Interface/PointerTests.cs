/*
 * Tests how touches find widgets and how buttons turn them into calls. Hit tests ask the interface
 * directly with canvas points; click tests go through ButtonScene, which puts one touch into the
 * world's input and steps a frame, so the interface handles it as it would in play. The bound
 * method then runs on a Counter, whose fields show whether, how often and with what value it was
 * called. Calls that cannot be bound, and buttons copied from a template, are tested by calling
 * Click without a touch.
 */
using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Engine.Tests.Interface;

public class PointerTests
{
    /// <summary>
    /// Target for bound calls, with one method for each accepted form: no argument, one int, and a
    /// return value. The calls name these methods as strings, so renaming one breaks the tests at
    /// run time and not at compile time.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public int clicks;
        public int lastValue;
        public void press() => clicks++;
        public void pick(int value) { clicks++; lastValue = value; }
        public bool toggle() { clicks++; return true; }
    }

    /// <summary>
    /// Middle of the 1280 by 720 canvas, where centred widgets sit. At scale 1 it is the same point
    /// in window pixels and in canvas units, although y runs opposite ways in the two.
    /// </summary>
    static readonly Vector2 Center = new(640, 360);

    [Fact]
    public void Topmost_widget_that_takes_touches_wins_through_the_hierarchy()
    {
        using var ui = new UiFixture();
        var panel = ui.Widget("Panel", null, Vector2.Zero, new(400, 400));
        var card = ui.Widget("Card", panel, Vector2.Zero, new(200, 200));
        var label = ui.Widget("Label", card, Vector2.Zero, new(100, 100), image: false);
        label.AddComponent<Text>().text = "x";                    // texts let touches through by default
        var image = panel.Get<Image>()!;

        Assert.Same(card.Get<Image>(), ui.Ui.Raycast(Center));
        Assert.Same(image, ui.Ui.Raycast(Center + new Vector2(150, 0)));   // outside the card, inside the panel
        Assert.Null(ui.Ui.Raycast(Center + new Vector2(250, 0)));

        // Each change below takes the card out of the running in another way, and the touch must
        // then fall through to the panel behind it.
        card.SetActive(false);
        Assert.Same(image, ui.Ui.Raycast(Center));
        card.SetActive(true);
        card.Get<Image>()!.raycastTarget = false;
        Assert.Same(image, ui.Ui.Raycast(Center));
        card.Get<Image>()!.raycastTarget = true;
        card.Get<Image>()!.color = Color.Clear;                   // an invisible image still catches touches
        Assert.Same(card.Get<Image>(), ui.Ui.Raycast(Center));

        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0f;                                        // a faded-out panel does not
        Assert.False(ui.Ui.IsPointerOverWidget(Center));
        group.alpha = 1f;
        group.blocksRaycasts = false;
        Assert.False(ui.Ui.IsPointerOverWidget(Center));

        group.blocksRaycasts = true;
        var top = ui.World.CreateObject("Top");
        // The higher sort order puts this canvas in front, so its cover wins over the card
        // whatever the depth of the card's hierarchy.
        top.AddComponent<Canvas>().sortOrder = 1;
        var cover = ui.Widget("Cover", top, Vector2.Zero, new(50, 50));
        Assert.Same(cover.Get<Image>(), ui.Ui.Raycast(Center));
    }

    /// <summary>
    /// One button, 100 by 100 at the centre, bound to a Counter on a separate object. By default it
    /// calls pick with 7, so a test can tell that the argument arrived.
    /// </summary>
    sealed class ButtonScene : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Counter Counter;
        public readonly Button Button;

        public ButtonScene(string method = "pick", int? argument = 7)
        {
            Counter = Ui.World.CreateObject("Player").AddComponent<Counter>();
            var obj = Ui.Widget("Attack", null, Vector2.Zero, new(100, 100));
            // It covers the whole button and is hit first, so every touch in these tests also
            // depends on the hit being passed up to the parent's Button.
            var label = Ui.Widget("Label", obj, Vector2.Zero, new(100, 100));   // clicks on a child image count
            Button = obj.AddComponent<Button>();
            Button.onClick.Add(new ButtonCall { target = Counter, method = method, argument = argument });
            _ = label;
        }

        /// <summary>
        /// Replaces the touch list with this single touch and runs one frame. The touch stays in
        /// the list until the next call or an explicit Clear, so a lifted touch must be cleared
        /// before stepping a frame without it.
        /// </summary>
        public void Frame(TouchPhase phase, Vector2 position, int id = 0)
        {
            Ui.World.Input.Touches.Clear();
            Ui.World.Input.Touches.Add(new Touch { id = id, position = position, phase = phase });
            Ui.World.StepFrame();
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The button reaches 50 units from the centre, so offsets of 10 and 20 are on it and 300 is
    /// off. Where the touch begins and where it lifts decide the click; the path between does not.
    /// </summary>
    [Theory]
    //          down at   moved to  up at    clicks
    [InlineData(0f, 0f, 20f, 20f, 20f, 20f, 1)]       // moved within the button
    [InlineData(0f, 0f, 300f, 0f, 300f, 0f, 0)]       // dragged off and let go outside
    [InlineData(0f, 0f, 300f, 0f, 10f, 0f, 1)]        // dragged off and back
    [InlineData(300f, 0f, 0f, 0f, 0f, 0f, 0)]         // began outside, let go on the button
    public void Click_needs_down_and_up_on_the_same_button(float dx, float dy, float mx, float my, float ux, float uy, int clicks)
    {
        using var scene = new ButtonScene();
        scene.Frame(TouchPhase.Began, Center + new Vector2(dx, dy));
        scene.Frame(TouchPhase.Moved, Center + new Vector2(mx, my));
        // Nothing may fire while the finger is still down, even when it has stayed on the button.
        Assert.Equal(0, scene.Counter.clicks);
        scene.Frame(TouchPhase.Ended, Center + new Vector2(ux, uy));
        Assert.Equal(clicks, scene.Counter.clicks);
        if (clicks > 0) Assert.Equal(7, scene.Counter.lastValue);
    }

    /// <summary>
    /// Game code needs to know which touches to ignore. A touch that began on a button must stay
    /// claimed wherever it goes, up to and including its lift frame; otherwise dragging off a
    /// button would start a game drag.
    /// </summary>
    [Fact]
    public void A_touch_that_began_on_a_button_stays_the_interfaces_until_after_it_lifts()
    {
        using var scene = new ButtonScene();
        var ui = scene.Ui.Ui;
        scene.Frame(TouchPhase.Began, Center);
        Assert.True(scene.Button.IsPressed);
        scene.Frame(TouchPhase.Moved, Center + new Vector2(400, 0));
        Assert.True(ui.IsTouchOverWidget(0));                       // off the button, still not a game drag
        Assert.False(ui.IsPointerOverWidget(Center + new Vector2(400, 0)));
        scene.Frame(TouchPhase.Ended, Center + new Vector2(400, 0));
        Assert.True(ui.IsTouchOverWidget(0));                       // the lift frame too
        Assert.False(scene.Button.IsPressed);
        // The claim ends only on a frame in which the touch is no longer listed.
        scene.Ui.World.Input.Touches.Clear();
        scene.Ui.World.StepFrame();
        Assert.False(ui.IsTouchOverWidget(0));

        scene.Frame(TouchPhase.Began, Center + new Vector2(400, 0), id: 1);   // a game touch
        scene.Frame(TouchPhase.Moved, Center, id: 1);
        Assert.True(ui.IsTouchOverWidget(1));                       // over a button now
        // Cancelling ends the touch without a click, although it is over the button at that
        // moment.
        scene.Frame(TouchPhase.Cancelled, Center, id: 1);
        Assert.Equal(0, scene.Counter.clicks);
    }

    /// <summary>
    /// A button can be turned off by its own flag or by a CanvasGroup, and each must stop clicks by
    /// itself. The last round, with both on again, expects exactly one click, so the blocked
    /// presses must leave nothing behind that fires later.
    /// </summary>
    [Fact]
    public void Disabled_or_covered_buttons_do_not_click()
    {
        using var scene = new ButtonScene();
        scene.Button.interactable = false;
        Assert.Equal(scene.Button.disabledTint.a, scene.Ui.Item(scene.Button.Owner).Color.a);
        scene.Frame(TouchPhase.Began, Center);
        scene.Frame(TouchPhase.Ended, Center);
        Assert.Equal(0, scene.Counter.clicks);
        Assert.True(scene.Ui.Ui.IsPointerOverWidget(Center));        // it still blocks the game

        scene.Button.interactable = true;
        var group = scene.Button.Owner.AddComponent<CanvasGroup>();
        group.interactable = false;
        scene.Frame(TouchPhase.Began, Center);
        scene.Frame(TouchPhase.Ended, Center);
        Assert.Equal(0, scene.Counter.clicks);

        group.interactable = true;
        scene.Frame(TouchPhase.Began, Center);
        scene.Frame(TouchPhase.Ended, Center);
        Assert.Equal(1, scene.Counter.clicks);
    }

    /// <summary>
    /// The error column is what Check returns, null for a call that can be bound. A wrong argument
    /// count or an unknown name must be reported, not thrown.
    /// </summary>
    [Theory]
    [InlineData("press", null, 1, null)]
    [InlineData("toggle", null, 1, null)]                                            // the result is dropped
    [InlineData("press", 3, 0, "Counter.press takes no argument, but the call gives 3")]
    [InlineData("pick", null, 0, "Counter.pick takes an int, but the call gives none")]
    [InlineData("attak", null, 0, "Counter has no public method 'attak' taking nothing or one int")]
    public void Bound_calls_take_nothing_or_one_int_and_bad_ones_are_logged_once(string method, int? argument, int clicks, string? error)
    {
        using var scene = new ButtonScene(method, argument);
        var log = new MemoryLogSink();
        // The sink has to be in place before the first Click, because a bad call is logged only
        // that once.
        scene.Ui.World.Log.AddSink(log);
        Assert.Equal(error, scene.Button.onClick[0].Check());
        scene.Button.Click();
        scene.Button.Click();
        // Two clicks run a good call twice, while a bad one runs nothing and leaves a single log
        // line for both.
        Assert.Equal(clicks * 2, scene.Counter.clicks);
        Assert.Equal(error is null ? 0 : 1, log.Lines.Count);
        if (error is not null) Assert.Contains("button 'Attack': " + error, log.Lines[0].Message);
    }

    /// <summary>
    /// A copied button must not go on calling the template's component. The target lies inside the
    /// copied tree, so the reference has to be moved to the matching Counter in the copy; the two
    /// final counts tell these cases apart.
    /// </summary>
    [Fact]
    public void Instantiated_buttons_call_the_copy_of_a_target_inside_their_tree()
    {
        using var scene = new ButtonScene();
        var template = new SceneObject("Panel");
        var counter = template.AddComponent<Counter>();
        var child = new SceneObject("Ok");
        child.SetParent(template);
        child.AddComponent<RectTransform>();
        child.AddComponent<Image>();
        child.AddComponent<Button>().onClick.Add(new ButtonCall { target = counter, method = "press" });

        var copy = scene.Ui.World.Instantiate(template, scene.Ui.Canvas.Transform);
        copy.FindChild("Ok")!.Get<Button>()!.Click();
        Assert.Equal(1, copy.Get<Counter>()!.clicks);
        Assert.Equal(0, counter.clicks);
    }
}
