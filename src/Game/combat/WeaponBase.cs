using SideBrawl.Engine;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>The weapon in a character's hand: its item fields and the hooks the melee and ranged weapons fill.</summary>
public class WeaponBase : Behaviour
{
    public enum EquipHand { Right = 0, Left = 1, Both = 2 }

    public Icon? icon;
    public string weaponNameEng = "";
    public string weaponNameKor = "";
    public EquipHand hand;
    /// <summary>Added to the wielder's power.</summary>
    public MaskedFloat power;
    /// <summary>Reach in world units.</summary>
    public MaskedFloat range;
    public MaskedInt price;
    public List<AddStat> addStat = new();
    [NotContent] public Character? master;
    /// <summary>Collision layer given to every hit volume.</summary>
    [NotContent] public int attackLayer;

    public void setLayer(int layer, Character newMaster)
    {
        attackLayer = layer;
        master = newMaster;
    }

    public int getLayer() => attackLayer;

    /// <summary>Builds one hit volume for an attack; the melee and ranged weapons each do it their way.</summary>
    public virtual void createAttackObject(SceneObject? attackObj, SceneObject? attackPos, float armLength, float otherRange,
        bool isChild, float yOffset, float speed, float life, Damage damage, System.Numerics.Vector3 shootDir) { }

    /// <summary>Starts the first swing trail.</summary>
    public virtual void attackStart() { }
    /// <summary>Starts the second swing trail.</summary>
    public virtual void attackStart2() { }
    public virtual void attackFinish() { }
}
