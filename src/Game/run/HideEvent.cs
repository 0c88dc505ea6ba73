namespace SideBrawl.Game;

/// <summary>Switches an object off when scene data (an animation event or a control) asks.</summary>
public sealed class HideEvent : Behaviour
{
    public SceneObject? parentObj;

    public void hide() => parentObj?.SetActive(false);
}
