namespace SideBrawl.Engine.Rendering;

/// <summary>
/// Keeps the drawable components of a world in lists as they come and go, so a renderer walks lists
/// instead of the scene graph. Inactive ones stay listed; the renderer skips them.
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    // Removals wait for the next read: a fallen enemy's parts leave a long list together.
    readonly LazyRemovalList<Primitive> primitives = new();
    readonly LazyRemovalList<Camera> cameras = new();
    readonly LazyRemovalList<DirectionalLight> lights = new();
    readonly LazyRemovalList<RenderSettings> settings = new();
    readonly LazyRemovalList<BlobShadow> shadows = new();
    readonly LazyRemovalList<GroundRing> rings = new();

    public List<Primitive> Primitives => primitives.Items;
    public List<Camera> Cameras => cameras.Items;
    public List<DirectionalLight> Lights => lights.Items;
    public List<RenderSettings> Settings => settings.Items;
    public List<BlobShadow> Shadows => shadows.Items;
    public List<GroundRing> Rings => rings.Items;

    public override void ComponentAdded(Component component)
    {
        switch (component)
        {
            case Primitive p: primitives.Add(p); break;
            case Camera c: cameras.Add(c); break;
            case DirectionalLight l: lights.Add(l); break;
            case RenderSettings s: settings.Add(s); break;
            case BlobShadow b: shadows.Add(b); break;
            case GroundRing r: rings.Add(r); break;
        }
    }

    public override void ComponentRemoved(Component component)
    {
        switch (component)
        {
            case Primitive p: primitives.Remove(p); break;
            case Camera c: cameras.Remove(c); break;
            case DirectionalLight l: lights.Remove(l); break;
            case RenderSettings s: settings.Remove(s); break;
            case BlobShadow b: shadows.Remove(b); break;
            case GroundRing r: rings.Remove(r); break;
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
