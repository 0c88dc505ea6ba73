namespace SideBrawl.Engine.Interface;

/// <summary>
/// The root of an interface tree. It covers the whole window: 720 reference pixels high and as wide as the
/// window's shape allows (see <see cref="UiSystem"/>). Canvases draw in <see cref="sortOrder"/>, then in the
/// order they appeared; a canvas inside another one starts a fresh full-window frame.
/// </summary>
public sealed class Canvas : Component
{
    public int sortOrder;
}

/// <summary>Fades a whole subtree: its alpha multiplies every widget below it. Panels animate this.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>False lets touches pass through the subtree as if it were not there.</summary>
    public bool blocksRaycasts = true;
    /// <summary>False keeps buttons below from being pressed (they still block touches).</summary>
    public bool interactable = true;
}
