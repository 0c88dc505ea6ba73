using System.Collections;
using SideBrawl.Engine.Interface;
using static SideBrawl.Game.Labels;

namespace SideBrawl.Game;

/// <summary>
/// The victory window: the run's play time, the damage the hero took and the score, each counted up in
/// turn, then the continue button. The score is kills, gold and a bonus for a quick run, and the window
/// says so under it.
/// </summary>
public sealed class PanelClear : Behaviour
{
    /// <summary>Open while the tally shows; Close once the player has pressed its continue button.</summary>
    [NotContent] public WindowState curState;
    [NotContent] public bool isKorean;
    public SceneObject? victoryWindow;
    public Text? textVictory;
    public Text? textPlayTime;
    public Text? textPlayTimeValue;
    public Text? textDamage;
    public Text? textDamageValue;
    public Text? textScore;
    public Text? textScoreValue;
    public Text? textContinue;
    public SceneObject? buttonNext;
    /// <summary>How the score was made, under it.</summary>
    public Text? textScoreDetail;
    public int pointsPerKill = 100;
    /// <summary>A run shorter than this earns <see cref="bonusPerSecond"/> for every second it was quicker.</summary>
    public int bonusSeconds = 1200;
    public int bonusPerSecond = 5;
    /// <summary>Frames a count takes, about: its step per frame is its goal over this, at least 1.</summary>
    public int countFrames = 40;

    [NotContent] public int playSeconds;
    [NotContent] public int damage;
    [NotContent] public int kills;
    [NotContent] public int gold;
    [NotContent] public int timeBonus;
    [NotContent] public int score;

    public void openVictory()
    {
        curState = WindowState.Open;
        isKorean = World.Device.IsKorean;
        Measure();
        WriteTexts();
        Set(textPlayTimeValue, " ");
        Set(textDamageValue, " ");
        Set(textScoreValue, " ");
        Owner.SetActive(true);
        if (victoryWindow.Alive()) victoryWindow!.SetActive(true);
        if (buttonNext.Alive()) buttonNext!.SetActive(false);
        StartRoutine(nameof(OnTime));
    }

    /// <summary>The continue button.</summary>
    public void next()
    {
        curState = WindowState.Close;
        Owner.SetActive(false);
    }

    public void close()
    {
        if (Owner.ActiveSelf && AdmobReward.instance.Alive()) AdmobReward.instance!.showFullscreen();
        Owner.SetActive(false);
    }

    IEnumerator OnTime()
    {
        int value = 0, stepBy = StepFor(playSeconds);
        while (true)
        {
            value += Math.Min(stepBy, playSeconds - value);
            Set(textPlayTimeValue, UIFormat.Timer(value));
            if (value == playSeconds) { StartRoutine(nameof(OnDamage)); yield break; }
            yield return Wait.Frame;
        }
    }

    IEnumerator OnDamage()
    {
        int value = 0, stepBy = StepFor(damage);
        while (true)
        {
            value += Math.Min(stepBy, damage - value);
            Set(textDamageValue, UIFormat.Gold(value));
            if (value == damage) { StartRoutine(nameof(OnScore)); yield break; }
            yield return Wait.Frame;
        }
    }

    IEnumerator OnScore()
    {
        int value = 0, stepBy = StepFor(score);
        while (true)
        {
            value += Math.Min(stepBy, score - value);
            Set(textScoreValue, UIFormat.Gold(value));
            if (value == score)
            {
                if (buttonNext.Alive()) buttonNext!.SetActive(true);
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>What the run did, read once as the window opens.</summary>
    void Measure()
    {
        var run = GameManager.instance;
        playSeconds = run.Alive() ? Math.Max(0, UIFormat.Truncate(Clock.Time - run!.startTime)) : 0;
        damage = run.Alive() ? Math.Max(0, UIFormat.Truncate(run!.damageTaken)) : 0;
        kills = run.Alive() ? Math.Max(0, run!.killCount) : 0;
        gold = DataManager.instance.Alive() ? Math.Max(0, DataManager.instance!.getCurGold()) : 0;
        timeBonus = Math.Max(0, bonusSeconds - playSeconds) * bonusPerSecond;
        long total = (long)kills * pointsPerKill + gold + timeBonus;
        score = (int)Math.Min(total, int.MaxValue);
    }

    int StepFor(int goal)
    {
        long frames = Math.Max(1, countFrames);
        return (int)Math.Max(1L, (goal + frames - 1) / frames);
    }

    void WriteTexts()
    {
        var d = World.Device;
        Set(textVictory, d.Text("승리", "Victory"));
        Set(textPlayTime, d.Text("플레이 시간 :", "Play Time :"));
        Set(textDamage, d.Text("받은 데미지 :", "Damage Taken :"));
        Set(textScore, d.Text("획득한 점수 :", "Total Score :"));
        Set(textContinue, d.Text("확인", "OK"));
        string k = UIFormat.Gold(kills), per = UIFormat.Gold(pointsPerKill), g = UIFormat.Gold(gold), t = UIFormat.Gold(timeBonus);
        Set(textScoreDetail, d.Text(
            "처치 " + k + " × " + per + "  +  골드 " + g + "  +  시간 보너스 " + t,
            k + (kills == 1 ? " kill" : " kills") + " × " + per + "  +  " + g + " gold  +  " + t + " time bonus"));
    }
}
