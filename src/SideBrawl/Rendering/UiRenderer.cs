/*
 * Paints the interface's widgets in window pixels and measures text for its layout.
 * UiRenderer.Draw runs the layout, then walks the draw list in order, so later items cover earlier
 * ones; each item goes to DrawImage or DrawText, and an image holding an icon goes on to DrawIcon.
 * Positions pass through ToWindow, while radii, strokes and font sizes are multiplied by ui.Scale
 * and the item's scale. Measured widths match the drawn text when FontTextMeasurer and UiRenderer
 * are given the same atlas.
 */
using System.Numerics;
using Raylib_cs;
using SideBrawl.Engine;
using SideBrawl.Engine.Interface;
using Color = SideBrawl.Engine.Color;
using Image = SideBrawl.Engine.Interface.Image;
using Text = SideBrawl.Engine.Interface.Text;
using RlColor = Raylib_cs.Color;

namespace SideBrawl.Host.Rendering;

/// <summary>The interface layout measures text with the font the host draws it with.</summary>
public sealed class FontTextMeasurer(FontAtlas atlas) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => atlas.MeasureWidth(text, fontSize);
    public float LineHeight(float fontSize) => atlas.LineHeight(fontSize);
}

/// <summary>
/// Draws the interface's flattened widget list over the 3D view: rounded rectangles, icon shapes and
/// outlined text, bottom first. Canvas coordinates (y up) become window pixels here.
/// </summary>
public sealed class UiRenderer(FontAtlas atlas)
{
    const int CornerSegments = 6;
    /// <summary>
    /// Scratch space for Quad, filled and read within one call, so rotated rectangles allocate
    /// nothing.
    /// </summary>
    readonly Vector2[] corners = new Vector2[4];

    public void Draw(UiSystem ui)
    {
        // Layout runs first because the loop below reads what it leaves in the draw list.
        ui.Layout();
        // Flipping y turns counter-clockwise shapes clockwise on screen; draw both sides.
        Rlgl.DisableBackfaceCulling();
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            // The image is tested first, so an item holding both draws its image alone.
            if (item.Image is { } image) DrawImage(ui, item, image);
            else if (item.Text is { } text) DrawText(ui, item, text);
        }
        // Raylib queues triangles and the culling state counts when the queue is sent, so it must
        // be flushed before culling is switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Window pixels of a point of the widget's local space.</summary>
    static Vector2 ToWindow(UiSystem ui, UiDrawItem item, Vector2 local) => ui.CanvasToWindow(item.ToCanvas(local));

    /// <summary>
    /// The rectangle calls used here take no angle, so widgets turned by 0.01 or more are built
    /// from triangles in Quad.
    /// </summary>
    static bool Upright(UiDrawItem item) => MathF.Abs(item.Rotation) < 0.01f;

    void DrawImage(UiSystem ui, UiDrawItem item, Image image)
    {
        var fill = item.FillRect;
        if (image.icon is { } icon)
        {
            DrawIcon(ui, item, icon, fill);
            return;
        }
        var color = ToRl(item.Color);
        if (color.A == 0) return;
        if (Upright(item))
        {
            var rect = WindowRect(ui, item, fill);
            float radius = image.cornerRadius * ui.Scale * MathF.Min(item.Scale.X, item.Scale.Y);
            if (radius > 0.5f && rect.Width > 1 && rect.Height > 1)
            {
                // Raylib takes the radius as a share of half the shorter side: 8 px on a 40 by 20
                // rectangle gives 2 * 8 / 20 = 0.8. From 10 px up the clamp holds it at 1, fully
                // round ends.
                float roundness = Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f);
                Raylib.DrawRectangleRounded(rect, roundness, CornerSegments, color);
            }
            else Raylib.DrawRectangleRec(rect, color);
            return;
        }
        Quad(ui, item, fill.Min, fill.Max, color);
    }

    /// <summary>A local rectangle of an unrotated widget as a window rectangle (top-left origin).</summary>
    static Rectangle WindowRect(UiSystem ui, UiDrawItem item, UiRect local)
    {
        var a = ToWindow(ui, item, local.Min);
        var b = ToWindow(ui, item, local.Max);
        // Flipping y puts the local minimum at the bottom left. Corners at (100, 300) and (180,
        // 260) become origin (100, 260) and size 80 by 40.
        var min = Vector2.Min(a, b);
        var size = Vector2.Abs(b - a);
        return new Rectangle(min.X, min.Y, size.X, size.Y);
    }

    void Quad(UiSystem ui, UiDrawItem item, Vector2 min, Vector2 max, RlColor color)
    {
        corners[0] = ToWindow(ui, item, min);
        corners[1] = ToWindow(ui, item, new Vector2(max.X, min.Y));
        corners[2] = ToWindow(ui, item, max);
        corners[3] = ToWindow(ui, item, new Vector2(min.X, max.Y));
        Raylib.DrawTriangle(corners[0], corners[1], corners[2], color);
        Raylib.DrawTriangle(corners[0], corners[2], corners[3], color);
    }

    void DrawIcon(UiSystem ui, UiDrawItem item, Icon icon, UiRect fill)
    {
        // Radii and strokes get one factor, from the tighter axis, so circles stay round in a
        // stretched widget. A 24-unit icon shown at 48 with ui.Scale 1.5 and item scale 1 has 3
        // pixels per unit.
        var size = item.Size;
        // Window pixels per icon unit, for radii and stroke widths.
        float unit = ui.Scale * MathF.Min(item.Scale.X * size.X / icon.Size.X, item.Scale.Y * size.Y / icon.Size.Y);
        // A fill smaller than the widget crops the icon instead of squeezing it: shapes are still
        // placed against the full size. The 0.01 slack absorbs float rounding.
        bool clip = fill.width < size.X - 0.01f || fill.height < size.Y - 0.01f;
        if (clip)
        {
            var r = WindowRect(ui, item, fill);
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
        // By index: a foreach over the read-only list would box an enumerator for every icon, every frame.
        var shapes = icon.Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            var color = ToRl(Multiply(shape.Color, item.Color));
            if (color.A == 0) continue;
            float stroke = shape.Outline * unit;
            switch (shape)
            {
                case IconCircle c:
                {
                    var centre = ToWindow(ui, item, icon.ToLocal(c.Center, size));
                    float radius = c.Radius * unit;
                    // The stroke straddles the circle's edge: radius 10 with stroke 4 covers 8 to
                    // 12. Max keeps the inner radius from going negative when the stroke is wider
                    // than the circle.
                    if (stroke > 0) Raylib.DrawRing(centre, MathF.Max(0, radius - stroke / 2), radius + stroke / 2, 0, 360, 36, color);
                    else Raylib.DrawCircleV(centre, radius, color);
                    break;
                }
                case IconRect r:
                {
                    var min = icon.ToLocal(r.Min, size);
                    var max = icon.ToLocal(r.Max, size);
                    if (Upright(item))
                    {
                        var rect = WindowRect(ui, item, new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
                        float roundness = r.CornerRadius > 0 && rect.Width > 0 && rect.Height > 0
                            ? Math.Clamp(2f * r.CornerRadius * unit / MathF.Min(rect.Width, rect.Height), 0f, 1f) : 0f;
                        if (stroke > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, CornerSegments, stroke, color);
                        else if (roundness > 0) Raylib.DrawRectangleRounded(rect, roundness, CornerSegments, color);
                        else Raylib.DrawRectangleRec(rect, color);
                    }
                    else Quad(ui, item, min, max, color);
                    break;
                }
                case IconPolygon p:
                {
                    var points = p.Points;
                    // This break leaves the switch, not the loop, so the shapes after a degenerate
                    // polygon still draw.
                    if (points.Count < 3) break;
                    var first = ToWindow(ui, item, icon.ToLocal(points[0], size));
                    var prev = ToWindow(ui, item, icon.ToLocal(points[1], size));
                    if (stroke > 0) Raylib.DrawLineEx(first, prev, stroke, color);
                    // A fill is a fan around the first point, five points giving three triangles,
                    // which suits convex shapes. An outline draws one edge per step and needs the
                    // closing edge after the loop.
                    for (int k = 2; k < points.Count; k++)
                    {
                        var next = ToWindow(ui, item, icon.ToLocal(points[k], size));
                        if (stroke > 0) Raylib.DrawLineEx(prev, next, stroke, color);
                        else Raylib.DrawTriangle(first, prev, next, color);
                        prev = next;
                    }
                    if (stroke > 0) Raylib.DrawLineEx(prev, first, stroke, color);
                    break;
                }
                case IconLine l:
                {
                    var a = ToWindow(ui, item, icon.ToLocal(l.From, size));
                    var b = ToWindow(ui, item, icon.ToLocal(l.To, size));
                    // The one-pixel minimum keeps thin lines visible in small icons; the discs
                    // below round off both ends.
                    float width = MathF.Max(1f, l.Width * unit);
                    Raylib.DrawLineEx(a, b, width, color);
                    Raylib.DrawCircleV(a, width / 2, color);
                    Raylib.DrawCircleV(b, width / 2, color);
                    break;
                }
            }
        }
        // The skips above stay inside the loop, so an opened scissor is closed here; left on, it
        // would crop later widgets.
        if (clip) Raylib.EndScissorMode();
    }

    void DrawText(UiSystem ui, UiDrawItem item, Text text)
    {
        var color = ToRl(item.Color);
        var outline = ToRl(item.OutlineColor);
        float size = text.fontSize * item.Scale.Y * ui.Scale;
        if (size < 1f) return;
        float thickness = text.outlineWidth * item.Scale.Y * ui.Scale;
        var lines = text.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var topLeft = ToWindow(ui, item, new Vector2(line.x, line.top));
            // Round to whole pixels: glyphs sampled between pixels look smeared.
            topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
            if (thickness > 0 && outline.A > 0) atlas.DrawOutlined(line.text, topLeft, size, color, outline, thickness);
            else atlas.Draw(line.text, topLeft, size, color);
        }
    }

    /// <summary>
    /// White leaves a shape's colour as it is. Alphas multiply too, 0.5 by 0.5 giving 0.25, so
    /// fading a widget fades its icon.
    /// </summary>
    static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    static RlColor ToRl(Color c) => Renderer.ToRl(c);
}
