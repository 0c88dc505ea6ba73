/*
 * Shows the fighting stage's status: title, hit points, gold, arrows, menu buttons and a blinking
 * go sign. Callers push hit points and the title, while the gold and arrow updates read
 * DataManager and Player when called. The last numbers written are remembered, starting from
 * int.MinValue so that the first real value gets written.
 */
using System.Collections;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The heads-up display: stage title, the hero's hit points, gold, arrows, the menu buttons and the go sign.
/// It only shows what its owners push; a text is rewritten only when its number changed.
/// </summary>
public sealed class PanelHud : Behaviour
{
    const float FullBarWidth = 360f;
    const float GoBlink = 0.2f, GoSeconds = 3f;
    static readonly int damage = Animator.ParameterId("damage");
    static readonly int get = Animator.ParameterId("get");

    public Text? textStageName;
    /// <summary>The plate behind the stage title; hidden while there is no title to show.</summary>
    public SceneObject? stagePlate;
    public List<SceneObject> menuButtons = new();
    public SceneObject? hpUI;
    public Image? imageHP;
    public Text? textHP;
    public SceneObject? goldUI;
    public Text? textGold;
    public Text? textArrow;
    public SceneObject? imageGo;

    // What the texts show now; no number is formatted twice.
    int shownHP = int.MinValue, shownMaxHP = int.MinValue, shownGold = int.MinValue, shownArrows = int.MinValue;

    public void setStageName(string sn)
    {
        if (textStageName.Alive()) textStageName!.text = sn;
        if (stagePlate.Alive()) stagePlate!.SetActive(!string.IsNullOrEmpty(sn));
    }

    public void setHP(float curh, float maxh)
    {
        if (imageHP.Alive() && imageHP!.RectTransform is { } bar)
        {
            // The bar is 360 wide when full, so 50 of 200 gives 90. A maximum of zero or less
            // gives an empty bar instead of a division by zero.
            float width = maxh > 0f ? curh / maxh * FullBarWidth : 0f;
            bar.SetSize(new System.Numerics.Vector2(width, bar.Size.Y));
        }
        int cur = UIFormat.Truncate(curh), max = UIFormat.Truncate(maxh);
        // The comparison uses whole numbers, so a change too small to alter them moves the bar but
        // leaves the text alone. The remembered values change only together with the text.
        if (textHP.Alive() && (cur != shownHP || max != shownMaxHP))
        {
            shownHP = cur;
            shownMaxHP = max;
            textHP!.text = UIFormat.HitPoints(cur, max);
        }
        // Fires on each call, whether or not the number changed.
        Trigger(hpUI, damage);
    }

    public void updateGold()
    {
        // Without a data manager the gold shows as 0.
        int gold = DataManager.instance.Alive() ? DataManager.instance!.getCurGold() : 0;
        if (textGold.Alive() && gold != shownGold)
        {
            shownGold = gold;
            textGold!.text = UIFormat.Gold(gold);
        }
        Trigger(goldUI, get);
    }

    public void updateArrowCount()
    {
        // Without a player the last count stays on screen.
        if (!Player.instance.Alive() || !textArrow.Alive()) return;
        int count = Player.instance!.secondWeaponCount;
        if (count == shownArrows) return;
        shownArrows = count;
        textArrow!.text = UIFormat.Plain(count);
    }

    public void showMenu(bool b)
    {
        foreach (var button in menuButtons)
            if (button.Alive()) button.SetActive(b);
    }

    public void showGoMsg() => StartRoutine(nameof(OnMsgGo));

    IEnumerator OnMsgGo()
    {
        float start = Clock.Time;
        float lastBlink = 0f;
        SetGo(true);
        while (true)
        {
            if (Clock.Time > lastBlink + GoBlink)
            {
                lastBlink = Clock.Time;
                SetGo(!(imageGo.Alive() && imageGo!.ActiveSelf));
            }
            // Tested after the blink, so the sign ends hidden even if this frame's flip has just
            // turned it on.
            if (Clock.Time > start + GoSeconds)
            {
                SetGo(false);
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    void SetGo(bool on)
    {
        if (imageGo.Alive()) imageGo!.SetActive(on);
    }

    /// <summary>
    /// Does nothing when the group is missing or carries no Animator.
    /// </summary>
    static void Trigger(SceneObject? group, int trigger)
    {
        if (group.Alive()) group!.Get<Animator>()?.SetTrigger(trigger);
    }
}
