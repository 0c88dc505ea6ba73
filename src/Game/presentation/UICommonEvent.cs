namespace SideBrawl.Game;

/// <summary>Lets an interface animation switch its own object on or off, for example at the end of a "show".</summary>
public sealed class UICommonEvent : Behaviour
{
    public void activeTrue() => Owner.SetActive(true);

    public void activeFalse() => Owner.SetActive(false);
}
