using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>A trigger at the bottom of a pit: whatever character falls in dies.</summary>
public sealed class DeadZone : Behaviour
{
    static readonly Damage fall = new() { damageType = DamageType.Blade, power = 10000f };

    public override void OnTriggerEnter(Collider other)
    {
        var character = other.Owner.GetInParents<Character>();
        if (!character.Alive()) return;   // props and walls fall through
        character!.takeDamageUnconditional(fall, Vector3.UnitX);
        // Only the hero's fall sends its revival back to the start; an enemy knocked into the pit changes nothing.
        if (character is Player && GameManager.instance.Alive()) GameManager.instance!.isFallDead = true;
    }
}
