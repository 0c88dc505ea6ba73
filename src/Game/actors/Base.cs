using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>Anything that can be hit: characters and breakable props.</summary>
public class Base : Behaviour
{
    public string _name = "";
    /// <summary>Middle of the body: blood, drops and impact effects are placed here.</summary>
    public SceneObject? centerPos;

    public virtual bool takeDamage(Damage damage, Vector3 damageDir) => false;
    public virtual void takeDamageUnconditional(Damage damage, Vector3 damageDir) { }
    public virtual void dead() { }
}
