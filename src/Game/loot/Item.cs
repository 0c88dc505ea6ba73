/*
 * Grants a pickup once, to the first collider whose own object carries a Character: gold goes into
 * the shared purse, while a potion heals the character that touched it. The item then plays its
 * sound and destroys itself.
 */
using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>A pickup in the street: gold for the purse or a healing potion.</summary>
public sealed class Item : Behaviour
{
    public enum Type { Gold = 0, HealingPotion = 1 }

    public Type itemType;
    /// <summary>
    /// Gold added or life restored, depending on itemType.
    /// </summary>
    public int value;
    public SceneObject? takeEffect;
    public SoundInfo takeSound = new();

    bool taken;

    public override void OnTriggerEnter(Collider other)
    {
        if (taken) return;
        var character = other.Owner.Get<Character>();
        if (character is null) return;
        // Set only after a Character is found, so other colliders leave the pickup lying; a
        // further trigger before the object is gone grants nothing.
        taken = true;
        switch (itemType)
        {
            case Type.Gold:
                if (DataManager.instance.Alive()) DataManager.instance!.addGold(value);
                if (UIManager.instance.Alive()) UIManager.instance!.getCoin(Transform.Position);
                break;
            case Type.HealingPotion:
                character.addHP(value);
                if (takeEffect is not null && character.centerPos.Alive())
                {
                    var fx = World.Instantiate(takeEffect, character.centerPos!.Transform);
                    fx.Transform.LocalPosition = Vector3.Zero;
                    fx.Transform.LocalScale = new Vector3(100f, 100f, 100f);
                }
                break;
        }
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(takeSound);
        World.Destroy(Owner);
    }
}
