using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>One attack: the hit moments an animation event can name by index.</summary>
public sealed class SkillInfo
{
    public string skillName = "";
    public List<SkillEvent> skillEvent = new();
}

/// <summary>What happens at one hit moment of an attack.</summary>
public sealed class SkillEvent
{
    public List<DamageInfo> damageInfo = new();
    public List<FXInfo> fxInfo = new();
    public SoundInfo soundInfo = new();
    public bool isCamRumble;
    /// <summary>0: main weapon (power with a critical roll); 1: secondary weapon (one arrow per volume); else no power.</summary>
    public int weaponIndex;
}

/// <summary>One hit volume an attack spawns.</summary>
public sealed class DamageInfo
{
    public SceneObject? attackObj;
    public SceneObject? attackPos;
    public float attackPosYOffset;
    public float range;
    public float speed;
    /// <summary>3 or 5 fans out extra volumes at 20° steps; any other value makes one.</summary>
    public int way;
    public float life;
    public DamageType damageType;
    public float skillPower;
    public DamageEffect damageEffect;
    public float effectValue;
    public bool isPierce;
    public bool isChild;
    public float damageYForce;
}

/// <summary>One visual effect an attack spawns.</summary>
public sealed class FXInfo
{
    public SceneObject? fx;
    public SceneObject? fxPos;
    public float yLimit;
    public bool isChild;
}

/// <summary>One spell of a caster enemy.</summary>
public sealed class SpellInfo
{
    public string spellName = "";
    public float spellRange;
    public float coolTime;
    public float lastUse;
    public string triggerName = "";

    public SpellInfo Copy() => (SpellInfo)MemberwiseClone();
}
