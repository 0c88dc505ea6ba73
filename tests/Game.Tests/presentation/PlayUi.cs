using System.Numerics;
using System.Reflection;
using SideBrawl.Engine;
using SideBrawl.Engine.Content;
using SideBrawl.Engine.Interface;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game.Tests.presentation;

/// <summary>
/// A headless world with the program's composition (drawing registry, physics, animation, interface) and the
/// real play interface from content/ui/play.yaml, a main camera looking down the street, and helpers for
/// touches and control states. Frames are stepped, never waited for.
/// </summary>
sealed class PlayUi : IDisposable
{
    static ContentLibrary? content;

    public static ContentLibrary Content
    {
        get
        {
            if (content is not null) return content;
            var types = ComponentTypes.WithEngine();
            types.Register(Assembly.Load("SideBrawl.Game"));
            return content = WorldBuilder.ProgramContent(types);
        }
    }

    public PlayUi(string language = "en", int seed = 1)
    {
        World = WorldBuilder.Create(new LaunchOptions { Seed = seed }, null, Content);
        World.Device.Language = language;
        Interface = World.GetSystem<UiSystem>()!;
        Interface.SetWindowSize(1280, 720);
        var cam = World.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 3.2f, -10);
        cam.Transform.LocalRotation = MathUtil.FromEulerDegrees(10, 0, 0);
        Camera = cam.AddComponent<Camera>();
        Root = World.Instantiate(Content.LoadTemplate("ui/play"));
        Manager = Root.Get<UIManager>()!;
        var data = World.CreateObject("Data");
        Data = data.AddComponent<DataManager>();
    }

    public World World { get; }
    public UiSystem Interface { get; }
    public Camera Camera { get; }
    public SceneObject Root { get; }
    public UIManager Manager { get; }
    public DataManager Data { get; }
    public PanelHud Hud => Manager.hud!;

    public void Step(int frames = 1) => World.StepFrames(frames);

    /// <summary>Steps until the game clock has moved on by the given seconds (rounded up to whole frames).</summary>
    public void StepSeconds(float seconds) => World.StepFrames((int)MathF.Ceiling(seconds * Clock.FramesPerSecond - 0.001f));

    /// <summary>One frame with finger 0 in this phase at a canvas point.</summary>
    public void Touch(TouchPhase phase, Vector2 at)
    {
        World.Input.Touches.Clear();
        World.Input.Touches.Add(new Touch { id = 0, position = at, phase = phase });
        World.StepFrame();
        World.Input.Touches.Clear();
    }

    /// <summary>One frame with these control paths (buttons pressed on this frame only).</summary>
    public void Controls(ControlState state)
    {
        World.Input.Controls = state;
        World.StepFrame();
        World.Input.Controls = default;
    }

    public static ControlState Press(ControlButton button) => new() { held = button, pressed = button };

    /// <summary>Where a widget shows on the canvas, after a layout.</summary>
    public UiRect RectOf(SceneObject widget)
    {
        Interface.Layout();
        foreach (var item in Interface.DrawList)
            if (item.Graphic.Owner == widget) return item.Rect;
        throw new InvalidOperationException($"'{widget.Name}' is not drawn");
    }

    public bool IsDrawn(SceneObject widget)
    {
        Interface.Layout();
        foreach (var item in Interface.DrawList)
            if (item.Graphic.Owner == widget) return true;
        return false;
    }

    public SceneObject Find(string path) => Root.FindChild(path) ?? throw new InvalidOperationException($"no '{path}' in the play interface");

    public T Spawn<T>(string template, Vector3 at) where T : Component =>
        World.Instantiate(Content.LoadTemplate(template), at, Quaternion.Identity).Get<T>()!;

    public void Dispose() => World.Dispose();
}
