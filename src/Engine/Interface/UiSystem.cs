using System.Numerics;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Engine.Interface;

/// <summary>
/// The interface layer of a world. It keeps the widgets of every canvas as one flattened list in drawing
/// order (a canvas's tree depth first: parents under children, earlier siblings under later ones; canvases by
/// sort order), rebuilt only when widgets come and go or the hierarchy changes. Each <see cref="Layout"/>
/// works out every widget's rectangle, alpha and colour into <see cref="DrawList"/> without allocating.
/// It answers pointer queries and turns touches on buttons into clicks at the start of each frame's updates.
///
/// The canvas is 720 reference pixels high and as wide as the window's shape: scale = window height / 720,
/// canvas width = window width / scale. Canvas coordinates have their origin at the bottom-left, y up.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    sealed class Node
    {
        public SceneObject obj = null!;
        public RectTransform? rect;
        public CanvasGroup? group;
        public bool isCanvas;
        public int parent;
        // worked out by each layout
        public UiRect bounds;
        public Matrix3x2 toCanvas;
        public float alpha;
        public bool active, blocks, interactable;
    }

    struct Press
    {
        public int id;
        public Button? button;
        public bool overWidget;
        public bool ended;
    }

    readonly List<Canvas> canvases = new();
    readonly List<Canvas> roots = new();
    readonly List<Node> nodes = new();
    readonly List<UiDrawItem> items = new();
    readonly List<UiDrawItem> drawList = new();
    Press[] presses = new Press[8];
    int nodeCount, itemCount, pressCount;
    bool dirty = true;
    long builtForHierarchy = -1;

    public Vector2 WindowSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);
    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => WindowSize.Y / ReferenceHeight;
    public Vector2 CanvasSize => new(WindowSize.X / Scale, ReferenceHeight);
    public ITextMeasurer TextMeasurer { get; set; } = ApproxTextMeasurer.Instance;
    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>The visible widgets of the last <see cref="Layout"/>, bottom first.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => drawList;
    /// <summary>How many times the flattened list was rebuilt (a steady interface rebuilds nothing).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The host says how big the window is; a minimised window (0 high) keeps the last size.</summary>
    public void SetWindowSize(float width, float height)
    {
        if (width <= 0f || height <= 0f) return;
        WindowSize = new Vector2(width, height);
    }

    /// <summary>Window pixels (origin top-left, y down) to canvas coordinates.</summary>
    public Vector2 WindowToCanvas(Vector2 window) => new(window.X / Scale, (WindowSize.Y - window.Y) / Scale);
    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * Scale, WindowSize.Y - canvas.Y * Scale);

    /// <summary>A canvas rectangle as a window rectangle given by its top-left corner.</summary>
    public UiRect CanvasToWindow(UiRect canvas)
    {
        var topLeft = CanvasToWindow(new Vector2(canvas.x, canvas.Top));
        return new UiRect(topLeft.X, topLeft.Y, canvas.width * Scale, canvas.height * Scale);
    }

    // ---- registry --------------------------------------------------------------------------------

    public override void ComponentAdded(Component component)
    {
        if (component is Canvas canvas) canvases.Add(canvas);
        if (IsWidgetPart(component)) dirty = true;
    }

    public override void ComponentRemoved(Component component)
    {
        if (component is Canvas canvas) canvases.Remove(canvas);
        if (IsWidgetPart(component)) dirty = true;
    }

    static bool IsWidgetPart(Component c) => c is Canvas or RectTransform or Graphic or CanvasGroup or Button;

    // ---- flattened hierarchy -------------------------------------------------------------------------

    void EnsureBuilt()
    {
        if (!dirty && builtForHierarchy == World.HierarchyVersion && RootsInOrder()) return;
        Rebuild();
    }

    bool RootsInOrder()
    {
        for (int i = 1; i < roots.Count; i++)
            if (roots[i - 1].sortOrder > roots[i].sortOrder) return false;
        return true;
    }

    void Rebuild()
    {
        Rebuilds++;
        dirty = false;
        builtForHierarchy = World.HierarchyVersion;
        nodeCount = 0;
        itemCount = 0;

        // Root canvases, stably by sort order; a canvas inside another is drawn with its parent's tree.
        roots.Clear();
        foreach (var canvas in canvases)
        {
            if (canvas.IsDestroyed || canvas.Owner.Parent?.GetInParents<Canvas>() is not null) continue;
            int at = roots.Count;
            while (at > 0 && roots[at - 1].sortOrder > canvas.sortOrder) at--;
            roots.Insert(at, canvas);
        }
        foreach (var root in roots) AddNode(root.Owner, -1);
    }

    void AddNode(SceneObject obj, int parent)
    {
        if (obj.IsDestroyed) return;
        if (nodeCount == nodes.Count) nodes.Add(new Node());
        int index = nodeCount++;
        var node = nodes[index];
        node.obj = obj;
        node.parent = parent;
        node.rect = obj.Get<RectTransform>();
        node.group = obj.Get<CanvasGroup>();
        node.isCanvas = obj.Get<Canvas>() is not null;

        Button? button = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || graphic.IsDestroyed) continue;
            if (itemCount == items.Count) items.Add(new UiDrawItem());
            var item = items[itemCount++];
            button ??= obj.Get<Button>();
            item.node = index;
            item.button = button;
            item.Graphic = graphic;
            item.Image = graphic as Image;
            item.Text = graphic as Text;
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) AddNode(t.GetChild(i).Owner, index);
    }

    // ---- layout ------------------------------------------------------------------------------------

    /// <summary>Works out every widget for this moment and refills <see cref="DrawList"/>.</summary>
    public void Layout()
    {
        EnsureBuilt();
        for (int i = 0; i < nodeCount; i++) LayOutNode(nodes[i]);

        drawList.Clear();
        for (int i = 0; i < itemCount; i++)
        {
            var item = items[i];
            var node = nodes[item.node];
            var g = item.Graphic;
            if (g.IsDestroyed || !node.active || !g.Enabled || node.alpha <= 0f) continue;
            LayOutItem(item, node);
            if (item.Color.a > 0f || item.Text is { outlineWidth: > 0f }) drawList.Add(item);
        }
    }

    void LayOutNode(Node node)
    {
        var parent = node.parent >= 0 ? nodes[node.parent] : null;
        if (node.isCanvas) UiLayout.CanvasFrame(node.obj, out node.bounds, out node.toCanvas);
        else
        {
            UiLayout.Place(parent!.bounds, node.rect, node.obj.Transform, out node.bounds, out var toParent);
            node.toCanvas = toParent * parent.toCanvas;
        }
        var group = node.group;
        node.active = node.obj.ActiveInHierarchy;
        node.alpha = (parent?.alpha ?? 1f) * Math.Clamp(group?.alpha ?? 1f, 0f, 1f);
        node.blocks = (parent?.blocks ?? true) && (group?.blocksRaycasts ?? true);
        node.interactable = (parent?.interactable ?? true) && (group?.interactable ?? true);
    }

    void LayOutItem(UiDrawItem item, Node node)
    {
        var b = node.bounds;
        var m = Matrix3x2.CreateTranslation(b.x, b.y) * node.toCanvas;
        item.Transform = m;
        item.Size = b.Size;
        var scale = new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        var pivot = node.toCanvas.Translation;
        item.Pivot = pivot;
        item.Scale = scale;
        item.Rotation = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
        item.Rect = new UiRect(pivot.X + b.x * scale.X, pivot.Y + b.y * scale.Y, b.width * scale.X, b.height * scale.Y);

        var tint = Color.White;
        if (item.button is { } button && button.Alive())
        {
            if (!button.interactable || !node.interactable) tint = button.disabledTint;
            else if (button.IsPressed) tint = button.pressedTint;
        }
        var c = item.Graphic.color;
        item.Color = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a * node.alpha);

        if (item.Image is { } image) item.FillRect = image.FilledPart(b.Size);
        else item.FillRect = new UiRect(0f, 0f, b.width, b.height);
        if (item.Text is { } text)
        {
            var o = text.outlineColor;
            item.OutlineColor = new Color(o.r, o.g, o.b, o.a * tint.a * node.alpha);
            text.UpdateLayout(b.Size, TextMeasurer);
        }
    }

    // ---- pointer queries -----------------------------------------------------------------------------

    /// <summary>The topmost widget at a canvas point that receives touches, or null.</summary>
    public Graphic? Raycast(Vector2 canvasPoint)
    {
        Layout();
        int hit = HitIndex(canvasPoint);
        return hit >= 0 ? items[hit].Graphic : null;
    }

    public bool IsPointerOverWidget(Vector2 canvasPoint) => Raycast(canvasPoint) is not null;

    /// <summary>
    /// Whether a finger is over a widget that receives touches, or went down on one: a touch that began on
    /// the interface stays the interface's until it lifts, so the game never takes it for a drag.
    /// </summary>
    public bool IsTouchOverWidget(int touchId)
    {
        for (int i = 0; i < pressCount; i++)
            if (presses[i].id == touchId && presses[i].overWidget) return true;
        var touches = World.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].id == touchId) return IsPointerOverWidget(touches[i].position);
        return false;
    }

    /// <summary>The button a touch at this canvas point would press, or null.</summary>
    public Button? ButtonAt(Vector2 canvasPoint)
    {
        Layout();
        return PressableAt(HitIndex(canvasPoint));
    }

    int HitIndex(Vector2 point)
    {
        for (int i = itemCount - 1; i >= 0; i--)
        {
            var item = items[i];
            var g = item.Graphic;
            var node = nodes[item.node];
            if (!g.raycastTarget || g.IsDestroyed || !g.Enabled || !node.active || !node.blocks || node.alpha <= 0f) continue;
            if (!Matrix3x2.Invert(item.Transform, out var toLocal)) continue;   // scaled to nothing
            var local = Vector2.Transform(point, toLocal);
            var size = item.Size;
            if (local.X >= 0f && local.Y >= 0f && local.X <= size.X && local.Y <= size.Y) return i;
        }
        return -1;
    }

    Button? PressableAt(int hit)
    {
        if (hit < 0) return null;
        var button = items[hit].Graphic.Owner.GetInParents<Button>();
        if (button is null || !button.IsActiveAndEnabled || !button.interactable || !nodes[items[hit].node].interactable) return null;
        return button;
    }

    // ---- touches -------------------------------------------------------------------------------------

    public override void FrameInput()
    {
        var touches = World.Input.Touches;
        // Presses that ended last frame stay one frame so the game still sees the touch as the interface's.
        int w = 0;
        for (int i = 0; i < pressCount; i++)
        {
            var p = presses[i];
            if (p.ended) continue;
            if (!Contains(touches, p.id)) { Release(ref p); continue; }   // the host lost the touch
            presses[w++] = p;
        }
        pressCount = w;

        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.phase)
            {
                case TouchPhase.Began: Begin(touch); break;
                case TouchPhase.Ended: End(touch, click: true); break;
                case TouchPhase.Cancelled: End(touch, click: false); break;
            }
        }
    }

    static bool Contains(List<Touch> touches, int id)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].id == id) return true;
        return false;
    }

    void Begin(Touch touch)
    {
        int existing = FindPress(touch.id);
        if (existing >= 0) { Release(ref presses[existing]); presses[existing] = presses[--pressCount]; }
        Layout();
        int hit = HitIndex(touch.position);
        var button = PressableAt(hit);
        if (button is not null) button.pressCount++;
        if (pressCount == presses.Length) Array.Resize(ref presses, presses.Length * 2);
        presses[pressCount++] = new Press { id = touch.id, button = button, overWidget = hit >= 0 };
    }

    void End(Touch touch, bool click)
    {
        int index = FindPress(touch.id);
        if (index < 0 || presses[index].ended) return;
        var button = presses[index].button;
        Release(ref presses[index]);
        presses[index].ended = true;
        if (click && button.Alive() && ButtonAt(touch.position) == button) button!.Click();
    }

    static void Release(ref Press p)
    {
        if (p.button is { } b) b.pressCount = Math.Max(0, b.pressCount - 1);
        p.button = null;
    }

    int FindPress(int id)
    {
        for (int i = 0; i < pressCount; i++)
            if (presses[i].id == id) return i;
        return -1;
    }

    // ---- world-anchored widgets ------------------------------------------------------------------------

    /// <summary>Where a world point shows on the canvas through a camera; false when it is behind the camera.</summary>
    public bool WorldToCanvas(Camera camera, Vector3 world, out Vector2 canvasPoint)
    {
        var v = camera.WorldToViewport(world);
        var size = CanvasSize;
        canvasPoint = new Vector2(v.X * size.X, v.Y * size.Y);
        return v.Z > 0f;
    }

    /// <summary>The same through the main camera; false when there is none.</summary>
    public bool WorldToCanvas(Vector3 world, out Vector2 canvasPoint)
    {
        var camera = World.GetSystem<RenderRegistry>()?.MainCamera;
        if (camera is null) { canvasPoint = default; return false; }
        return WorldToCanvas(camera, world, out canvasPoint);
    }

    /// <summary>Puts a widget's pivot where a world point shows (plus a canvas offset); false, and no move, when it cannot be seen.</summary>
    public bool PlaceAtWorld(RectTransform widget, Vector3 world, Vector2 canvasOffset = default)
    {
        if (!WorldToCanvas(world, out var point)) return false;
        widget.SetCanvasPosition(point + canvasOffset);
        return true;
    }
}
