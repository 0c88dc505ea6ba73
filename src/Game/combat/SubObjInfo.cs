namespace SideBrawl.Game;

/// <summary>A secondary hit object's description; declared for weapon data, read by no rule yet.</summary>
public sealed class SubObjInfo
{
    public Damage damage;
    public float mainDamagePer;
    public bool pierce;
    public SceneObject? attackObject;
    public Transform? attackPos;
    public float fireAngle;
    public SceneObject? impactFX;
    public float impactFXLife;
    public float attackObjSpeed;
    public float attackObjLife;
    public SceneObject? fireFX;
    public Transform? fireFxPos;
    public bool isChild;
    public float fireFxTime;
}
