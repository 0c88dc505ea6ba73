namespace SideBrawl.Game;

/// <summary>Every enemy: a character driven by its decisions instead of the controls.</summary>
public sealed class Enemy : Character
{
    public override void OnCreate()
    {
        base.OnCreate();
        PutOnLayer("Enemy");
        isAI = true;
        curState = State.None;
    }
}
