using System.Collections;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The class selection screen: a button and a preview model per class, the glow behind the chosen one, the
/// lock on the second class until the Barbarian has fallen, and the play button.
/// </summary>
public sealed class SelectUI : Behaviour
{
    public const string PlayScene = "Play";
    const float MessageTime = 3f;

    public Text? textTitle;
    public Text? textW;
    public Text? textB;
    /// <summary>Names a class the game does not have; the screen shows no button for it.</summary>
    public Text? textBM;
    public Text? textPlay;
    public Text? textMsg;
    public SceneObject[] models = Array.Empty<SceneObject>();
    public Button[] buttons = Array.Empty<Button>();
    public Image? glow;
    public Image? warriorLock;
    /// <summary>One line under each class name: what it fights with, or how the locked one opens.</summary>
    public Text? noteW;
    public Text? noteB;
    public Text? textBack;

    public override void OnCreate()
    {
        WriteTexts();
        select(0);
        if (warriorLock.Alive()) warriorLock!.Owner.SetActive(IsLocked());
        if (textMsg.Alive()) textMsg!.Owner.SetActive(false);
    }

    public override void OnFrame()
    {
        if (World.Input.BackPressed) back();
    }

    public void select(int index)
    {
        // Only the classes there are: a stray index must not reach the run.
        if (index < 0 || index >= models.Length || index >= buttons.Length || index > (int)CharClass.Berserker) return;
        foreach (var model in models)
            if (model.Alive()) model.SetActive(false);
        if (models[index].Alive()) models[index].SetActive(true);
        if (glow.Alive() && buttons[index].Alive() && buttons[index].Get<RectTransform>() is { } button)
            glow!.Get<RectTransform>()!.anchoredPosition = button.anchoredPosition;
        if (DataManager.instance.Alive()) DataManager.instance!.selectedClass = (CharClass)index;
    }

    public void play()
    {
        var chosen = DataManager.instance.Alive() ? DataManager.instance!.selectedClass : CharClass.Knight;
        if (chosen == CharClass.Berserker && IsLocked())
            StartRoutine(OnShowMsg(World.Device.Text("바바리안 죽인 후 사용 가능", "Unlock after kill the Barbarian")));
        else World.LoadScene(PlayScene);
    }

    /// <summary>Back to the title, by the back button, the back key or the pad's B.</summary>
    public void back() => World.LoadScene(First.TitleScene);

    IEnumerator OnShowMsg(string s)
    {
        if (!textMsg.Alive()) yield break;
        textMsg!.Owner.SetActive(true);
        textMsg.text = s;
        yield return Wait.Seconds(MessageTime);
        textMsg.Owner.SetActive(false);
    }

    bool IsLocked() => !DataManager.instance.Alive() || DataManager.instance!.isLockWarrior();

    void WriteTexts()
    {
        var d = World.Device;
        bool locked = IsLocked();
        if (textW.Alive()) textW!.text = d.Text("기사", "KNIGHT");
        if (textB.Alive()) textB!.text = d.Text("전사", "WARRIOR");
        if (textBM.Alive()) textBM!.text = d.Text("검객", "BLADE MASTER");
        if (textTitle.Alive()) textTitle!.text = d.Text("캐릭터 선택", "CHARACTER SELECT");
        if (textPlay.Alive()) textPlay!.text = d.Text("시작", "PLAY");
        if (noteW.Alive()) noteW!.text = d.Text("검과 방패, 단단한 방어", "Sword and shield, hard to break");
        if (noteB.Alive()) noteB!.text = locked
            ? d.Text("바바리안을 쓰러뜨리면 열립니다", "Opens once the Barbarian falls")
            : d.Text("거대한 도끼, 강력한 한 방", "A great axe, heavy blows");
        if (textBack.Alive()) textBack!.text = d.Text("뒤로", "BACK");
    }
}
