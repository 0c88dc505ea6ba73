/*
 * Turns worn gear and the held weapon into combat numbers. Control enters through equipGear or
 * equipWeapon: each destroys what it replaces, attaches the newcomer, then calls updateStats,
 * which sums bonuses into the add fields and derives the rest from them. GearMaker dresses heroes
 * through these two calls, and RandomWeaponEquip arms enemies through the second. The master
 * character supplies the range type, animator and anchors, and while it is missing the level
 * growth is zero.
 */
using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>
/// A fighter's numbers: base values, the equipment it wears and the combat values derived from both.
/// Derived values are rebuilt from scratch after every change of equipment. Chances and speeds are
/// authored in hundredths and derived as fractions.
/// </summary>
public sealed class Stats : Behaviour
{
    [NotContent] public Character? master;
    public MaskedFloat bornLevel;
    public MaskedFloat bornHP;
    public MaskedFloat bornPower;
    public MaskedFloat bornCritical;
    public MaskedFloat bornAttackSpeed;
    public MaskedFloat bornSpeed;
    public MaskedFloat bornBlock;
    /// <summary>
    /// Rebuilding maxHP leaves curHP alone, so whoever equips decides about health; GearMaker.Dress
    /// copies maxHP into curHP after the last piece.
    /// </summary>
    [NotContent] public MaskedFloat maxHP;
    [NotContent] public MaskedFloat curHP;
    [NotContent] public MaskedFloat power;
    [NotContent] public MaskedFloat secWeaponPower;
    [NotContent] public MaskedFloat critical;
    [NotContent] public MaskedFloat attackSpeed;
    [NotContent] public MaskedFloat speed;
    [NotContent] public MaskedFloat block;
    /// <summary>
    /// Scratch sums in authored units, overwritten by each updateStats; a bonus written here by
    /// hand lasts only until the next equip.
    /// </summary>
    [NotContent] public float addHP, addPower, addCritical, addAttackSpeed, addSpeed, addBlock;
    [NotContent] public Gear? head, shoulder, chest, glove, pants, boots, cape, secWeapon, shield;
    /// <summary>The weapon in hand: equipped in play, or one an enemy's template already holds.</summary>
    public WeaponBase? curWeapon;
    /// <summary>
    /// Each holder has one child per look, picked by a piece's meshIndex. Changing the order of the
    /// children changes what existing gear shows.
    /// </summary>
    public SceneObject? headList, shoulderList, chestList, gloveList, pantsList, bootsList, capeList;

    static readonly int AniSpeed = Engine.Animation.Animator.ParameterId("aniSpeed");

    // Level growth per level, by range type: Melee, then Range.
    static readonly float[] hpGrowth = { 7f, 4f };
    /// <summary>
    /// Indexed by the numeric rangeType, so a third range type needs a third entry in all six
    /// tables and a wider test in Growth.
    /// </summary>
    static readonly float[] powerGrowth = { 1.5f, 1.8f };
    static readonly float[] criticalGrowth = { 1.5f, 2f };
    static readonly float[] attackSpeedGrowth = { 0.25f, 0.35f };
    static readonly float[] speedGrowth = { 0.05f, 0.08f };
    static readonly float[] blockGrowth = { 0.7f, 0f };

    public override void OnCreate() => master = Get<Character>();

    /// <summary>
    /// Equipping calls this by itself; after changing a born value or the level, call it by hand or
    /// the derived values stay stale.
    /// </summary>
    public void updateStats()
    {
        addHP = addPower = addCritical = addAttackSpeed = addSpeed = addBlock = 0f;
        secWeaponPower = 0f;

        // The secondary-weapon slot is not summed: its first entry is the bow's power instead.
        foreach (var piece in Slots(withSecWeapon: false))
            if (piece is not null) addStat(piece.addStat);
        // The weapon counts twice: its bonus list joins the sums here, and its own power is added
        // to the total further down.
        if (curWeapon.Alive()) addStat(curWeapon!.addStat);
        if (secWeapon.Alive() && secWeapon!.addStat.Count > 0) secWeaponPower = (float)(int)secWeapon.addStat[0].value;

        float level = bornLevel;
        // With no master the range is -1, which Growth answers with 0, leaving only born values
        // and bonuses.
        int range = master.Alive() ? (int)master!.rangeType : -1;
        maxHP = Growth(hpGrowth, range, level) + (bornHP + addHP);
        power = Growth(powerGrowth, range, level) + (bornPower + addPower);
        if (curWeapon.Alive()) power = power + curWeapon!.power;
        // Example for Melee at level 10 with bornCritical 5 and a bonus of 3: 10 * 1.5 + 8 = 23
        // hundredths, held as 0.23.
        critical = (Growth(criticalGrowth, range, level) + (bornCritical + addCritical)) * 0.01f;
        attackSpeed = (Growth(attackSpeedGrowth, range, level) + (bornAttackSpeed + addAttackSpeed)) * 0.01f;
        speed = (Growth(speedGrowth, range, level) + (bornSpeed + addSpeed)) * 0.01f;
        block = (Growth(blockGrowth, range, level) + (bornBlock + addBlock)) * 0.01f;

        var ani = master.Alive() ? master!.ani : null;
        if (ani.Alive()) ani!.SetFloat(AniSpeed, attackSpeed);
    }

    static float Growth(float[] factors, int rangeType, float level) =>
        rangeType is 0 or 1 ? level * factors[rangeType] : 0f;

    public void addStat(List<AddStat> stats)
    {
        // Adds on top of the current sums without clearing them, so calling it outside updateStats
        // would count a list twice. A stat type with no case adds nothing.
        foreach (var s in stats)
        {
            float v = (int)s.value;
            switch (s.statType)
            {
                case StatType.HP: addHP += v; break;
                case StatType.Power: addPower += v; break;
                case StatType.Critical: addCritical += v; break;
                case StatType.AttackSpeed: addAttackSpeed += v; break;
                case StatType.Speed: addSpeed += v; break;
                case StatType.Block: addBlock += v; break;
            }
        }
    }

    /// <summary>The slots summed by the recompute, in its order: head … cape, then the shield.</summary>
    IEnumerable<Gear?> Slots(bool withSecWeapon)
    {
        // Empty slots come out as null, so a caller has to test each entry.
        yield return head; yield return shoulder; yield return chest; yield return glove;
        yield return pants; yield return boots; yield return cape;
        if (withSecWeapon) yield return secWeapon;
        yield return shield;
    }

    /// <summary>
    /// Takes over the piece and destroys the one it replaces. Pass a piece that is not already
    /// worn, since the old occupant goes first.
    /// </summary>
    public void equipGear(Gear piece)
    {
        var owner = master.Alive() ? master!.Owner : Owner;
        piece.Owner.SetParent(owner, keepWorld: true);
        switch (piece.gearType)
        {
            case GearType.Head: head = SwapBodyPiece(head, piece, headList); break;
            case GearType.Shoulders: shoulder = SwapBodyPiece(shoulder, piece, shoulderList); break;
            case GearType.Chest: chest = SwapBodyPiece(chest, piece, chestList); break;
            case GearType.Gloves: glove = SwapBodyPiece(glove, piece, gloveList); break;
            case GearType.Pants: pants = SwapBodyPiece(pants, piece, pantsList); break;
            case GearType.Boots: boots = SwapBodyPiece(boots, piece, bootsList); break;
            case GearType.Cape: cape = SwapBodyPiece(cape, piece, capeList); break;
            case GearType.SecWeapon:
                if (secWeapon.Alive()) World.DestroyNow(secWeapon!.Owner);
                secWeapon = piece;
                break;
            case GearType.Shield:
                // The shield's model hangs under the master's shieldPos and not under the gear
                // object, so it has to be destroyed separately.
                if (shield.Alive())
                {
                    if (shield!.meshObj.Alive()) World.DestroyNow(shield.meshObj);
                    World.DestroyNow(shield.Owner);
                }
                var anchor = master.Alive() ? master!.shieldPos : null;
                if (piece.meshObj.Alive() && anchor.Alive())
                    PlaceUnder(piece.meshObj!, anchor!);
                shield = piece;
                break;
        }
        // Must come after the slot is assigned, because the sums read the slots.
        updateStats();
    }

    Gear SwapBodyPiece(Gear? old, Gear piece, SceneObject? meshList)
    {
        if (old.Alive())
        {
            // Hide the old mesh before showing the new one: when both share a meshIndex, the
            // reverse order would leave the slot invisible.
            MeshChild(meshList, old!.meshIndex)?.SetActive(false);
            World.DestroyNow(old.Owner);
        }
        MeshChild(meshList, piece.meshIndex)?.SetActive(true);
        return piece;
    }

    /// <summary>
    /// A missing holder or an index outside its children gives null, and the caller then skips the
    /// switch, so a piece without a look still counts in the stats.
    /// </summary>
    static SceneObject? MeshChild(SceneObject? list, int index) =>
        list.Alive() && index >= 0 && index < list!.Transform.ChildCount ? list.Transform.GetChild(index).Owner : null;

    public void equipWeapon(WeaponBase weapon)
    {
        if (curWeapon.Alive()) World.DestroyNow(curWeapon!.Owner);
        var hand = weapon.hand switch
        {
            WeaponBase.EquipHand.Right => master.Alive() ? master!.rightHand : null,
            WeaponBase.EquipHand.Left => master.Alive() ? master!.leftHand : null,
            _ => null,
        };
        // Both, or a missing hand anchor, leaves the weapon under its present parent, and the
        // reset below is then relative to that parent.
        if (hand.Alive()) weapon.Owner.SetParent(hand, keepWorld: true);
        var t = weapon.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        curWeapon = weapon;
        updateStats();

        var layers = World.Layers;
        var ownLayer = layers.NameOf(Owner.Layer);
        var hitLayer = ownLayer switch { "Player" => "PlayerAttack", "Enemy" => "EnemyAttack", _ => null };
        // Hit volumes take their layer and attacker from the weapon, so this decides whose blows
        // they are. An owner on another layer leaves both as they were.
        if (hitLayer is not null && master.Alive()) weapon.setLayer(layers.Index(hitLayer), master!);
    }

    static void PlaceUnder(SceneObject obj, SceneObject anchor)
    {
        // The local reset brings a model made elsewhere, such as a rolled shield waiting out of
        // sight, exactly onto the anchor.
        obj.SetParent(anchor, keepWorld: false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalRotation = Quaternion.Identity;
    }
}
