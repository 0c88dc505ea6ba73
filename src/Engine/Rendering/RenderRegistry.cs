namespace SideBrawl.Engine.Rendering;

/// <summary>
/// Keeps the drawable components of a world in lists as they come and go, so a renderer walks lists
/// instead of the scene graph. Inactive ones stay listed; the renderer skips them.
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    public List<Primitive> Primitives { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<DirectionalLight> Lights { get; } = new();
    public List<RenderSettings> Settings { get; } = new();
    public List<BlobShadow> Shadows { get; } = new();
    public List<GroundRing> Rings { get; } = new();

    public override void ComponentAdded(Component component)
    {
        switch (component)
        {
            case Primitive p: Primitives.Add(p); break;
            case Camera c: Cameras.Add(c); break;
            case DirectionalLight l: Lights.Add(l); break;
            case RenderSettings s: Settings.Add(s); break;
            case BlobShadow b: Shadows.Add(b); break;
            case GroundRing r: Rings.Add(r); break;
        }
    }

    public override void ComponentRemoved(Component component)
    {
        switch (component)
        {
            case Primitive p: Primitives.Remove(p); break;
            case Camera c: Cameras.Remove(c); break;
            case DirectionalLight l: Lights.Remove(l); break;
            case RenderSettings s: Settings.Remove(s); break;
            case BlobShadow b: Shadows.Remove(b); break;
            case GroundRing r: Rings.Remove(r); break;
        }
    }

    /// <summary>The first active main camera, else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var c in Cameras)
            {
                if (!c.Owner.ActiveInHierarchy) continue;
                if (c.isMain) return c;
                any ??= c;
            }
            return any;
        }
    }

    public RenderSettings? ActiveSettings
    {
        get
        {
            foreach (var s in Settings) if (s.Owner.ActiveInHierarchy) return s;
            return null;
        }
    }

    public DirectionalLight? Sun
    {
        get
        {
            foreach (var l in Lights) if (l.Owner.ActiveInHierarchy) return l;
            return null;
        }
    }
}
