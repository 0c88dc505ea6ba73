using System.Numerics;
using SideBrawl.Engine.Physics;

namespace SideBrawl.Game;

/// <summary>One row of a drop table.</summary>
public sealed class ItemMakeInfo
{
    public SceneObject? itemObj;
    /// <summary>Probability 0–1; the row drops when a draw is at most this.</summary>
    public float chance;
    public int min;
    public int max;
    public float destroyTime;
}

/// <summary>The loot of a breakable or an enemy, dropped once.</summary>
public sealed class ItemMaker : Behaviour
{
    public ItemMakeInfo[] dropInfo = Array.Empty<ItemMakeInfo>();

    const float SinglePush = 120f, ScatterPush = 140f;

    public void dropItem(Vector3 pos, Vector3 popDir)
    {
        foreach (var row in dropInfo)
        {
            if (!(Random.Value() <= row.chance)) continue;
            int count = Random.RangeInclusive(row.min, row.max);
            if (row.itemObj is null) continue;
            for (int i = 0; i < count; i++)
            {
                var item = World.Instantiate(row.itemObj, pos, Quaternion.Identity);
                Vector3 push;
                if (count == 1) push = popDir * SinglePush;
                else
                {
                    var p = Random.InsideUnitCircle();
                    push = new Vector3(p.X, MathF.Abs(p.Y), 0f) * ScatterPush;
                }
                item.Get<Rigidbody>()?.AddForce(push);
                World.Destroy(item, row.destroyTime);
            }
        }
        World.DestroyNow(this);   // the loot goes once
    }
}
