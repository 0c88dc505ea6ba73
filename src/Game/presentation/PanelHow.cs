/*
 * Fills the how-to-play screen with labels and with the input that performs each action on the
 * device in use. Write sets the labels, picks the device and hands over to WriteTouch, which has
 * fixed gesture texts, or to WriteKeys, which asks the settings store for the current bindings.
 * open writes at once, and OnFrame writes again whenever the texts fall due. MoveKeys condenses
 * the four direction bindings into one line, using KnownSet to recognise the arrow keys and WASD.
 */
using System.Text;
using SideBrawl.Engine.Interface;
using static SideBrawl.Game.Labels;

namespace SideBrawl.Game;

/// <summary>
/// How to play: the pictures of the controls with their labels, and under each how to do it on the device
/// that plays now — the keys or pad buttons bound to it, or the touch gesture.
/// </summary>
public sealed class PanelHow : Behaviour
{
    public Text? title;
    public Text? move;
    public Text? attack;
    public Text? jump;
    public Text? special;
    public Text? dash;
    public Text? jumpattack;
    public Text? dashattack;
    public Text? ok;
    public Text? secondary;
    public Text? device;
    public Text? moveKeys;
    public Text? attackKeys;
    public Text? jumpKeys;
    public Text? specialKeys;
    public Text? dashKeys;
    public Text? jumpattackKeys;
    public Text? dashattackKeys;
    public Text? secondaryKeys;
    public Text? pauseKeys;
    /// <summary>How to open the character window.</summary>
    public Text? characterKeys;

    TextsWritten texts;

    public void open()
    {
        Owner.SetActive(true);
        Write();
    }

    public void close()
    {
        Owner.SetActive(false);
        // The UI manager is told only after the panel has been hidden.
        if (UIManager.instance.Alive()) UIManager.instance!.menuClosed();
    }

    /// <summary>A pad plugged in, a key rebound or the language changed while open: write again.</summary>
    public override void OnFrame()
    {
        if (texts.Due(World)) Write();
    }

    void Write()
    {
        var d = World.Device;
        var s = World.Settings;
        var control = UIManager.instance.Alive() ? UIManager.instance!.control : null;
        // A live control decides by itself. Without one, a connected gamepad gives Pad and
        // anything else Keys, so the touch texts appear only when a control reports Touch.
        var inUse = control.Alive() ? control!.DeviceInUse : s.GamepadConnected ? ControlDevice.Pad : ControlDevice.Keys;

        Set(title, d.Text("조작법", "HOW TO PLAY"));
        Set(move, inUse == ControlDevice.Touch ? d.Text("왼쪽 화면 드래그", "Left screen") : d.Text("이동", "Move"));
        Set(attack, d.Text("공격", "Attack"));
        Set(jump, d.Text("뛰기", "Jmp"));
        Set(special, d.Text("필살기", "Special attack"));
        Set(dash, d.Text("달리기", "Dash"));
        Set(jumpattack, d.Text("도약 공격", "Jump attack"));
        Set(dashattack, d.Text("돌진 공격", "Dash attack"));
        Set(ok, d.Text("확인", "OK"));
        Set(secondary, d.Text("보조 무기", "Arrows"));

        switch (inUse)
        {
            case ControlDevice.Touch: WriteTouch(d); break;
            case ControlDevice.Pad: WriteKeys(d, s, pad: true); break;
            default: WriteKeys(d, s, pad: false); break;
        }
    }

    /// <summary>A finger or the mouse: drag anywhere off the buttons, swipe to dash, the buttons bottom right.</summary>
    void WriteTouch(Device d)
    {
        Set(device, d.Text("터치", "TOUCH"));
        Set(moveKeys, d.Text("누른 채 끌기", "Press and drag"));
        Set(dashKeys, d.Text("옆으로 빠르게 밀기", "Quick swipe sideways"));
        Set(attackKeys, d.Text("칼 버튼", "Sword button"));
        Set(jumpKeys, d.Text("뛰기 버튼", "Jump button"));
        Set(specialKeys, d.Text("별 버튼", "Star button"));
        Set(secondaryKeys, d.Text("화살 버튼", "Arrow button"));
        Set(jumpattackKeys, d.Text("뛰는 중 칼 버튼", "Sword in the air"));
        Set(dashattackKeys, d.Text("달리는 중 칼 버튼", "Sword while dashing"));
        Set(pauseKeys, d.Text("일시 정지  오른쪽 위 버튼", "Pause  top-right button"));
        Set(characterKeys, d.Text("캐릭터 정보  오른쪽 위 투구 버튼", "Character  helmet button, top right"));
    }

    /// <summary>Keys or a pad: the ones bound now, so a rebound key shows here as well.</summary>
    void WriteKeys(Device d, ISettingsStore s, bool pad)
    {
        bool ko = d.IsKorean;
        Set(device, pad ? d.Text("게임패드", "GAMEPAD") : d.Text("키보드", "KEYBOARD"));
        if (pad)
        {
            Set(moveKeys, d.Text("왼쪽 스틱 / 방향키", "Left stick / D-pad"));
            Set(dashKeys, d.Text("스틱을 옆으로 튕기기\n(누른 채)", "Flick the stick sideways\n(hold)"));
        }
        else
        {
            Set(moveKeys, MoveKeys(s, ko));
            // Only the first dash key is named, because the text goes on to combine it with a
            // direction.
            string dashKey = KeyLabels.First(s.KeyNames(ControlAction.Dash), ko, false);
            Set(dashKeys, ko ? dashKey + " + 방향\n또는 방향 두 번 (누른 채)" : dashKey + " + direction\nor double tap (hold)");
        }
        // Kept apart from the full list below: the jump and dash attack lines build a phrase
        // around a single attack key, while the attack line itself shows each key bound to it.
        string attackMain = Label(s, ControlAction.Attack, ko, pad, first: true);
        Set(attackKeys, Label(s, ControlAction.Attack, ko, pad));
        Set(jumpKeys, Label(s, ControlAction.Jump, ko, pad));
        Set(specialKeys, Label(s, ControlAction.Special, ko, pad));
        Set(secondaryKeys, Label(s, ControlAction.Secondary, ko, pad));
        Set(jumpattackKeys, ko ? "뛰는 중 " + attackMain : attackMain + " in the air");
        Set(dashattackKeys, ko ? "달리는 중 " + attackMain : attackMain + " while dashing");
        Set(pauseKeys, d.Text("일시 정지  ", "Pause  ") + Label(s, ControlAction.Pause, ko, pad, first: true));
        Set(characterKeys, d.Text("캐릭터 정보  ", "Character  ") + Label(s, ControlAction.Character, ko, pad, first: true));
    }

    /// <summary>
    /// Takes the pad or the keyboard bindings of the action and returns either the first label
    /// alone or the labels joined into one text.
    /// </summary>
    static string Label(ISettingsStore s, ControlAction action, bool ko, bool pad, bool first = false)
    {
        var names = pad ? s.PadNames(action) : s.KeyNames(action);
        return first ? KeyLabels.First(names, ko, pad) : KeyLabels.Join(names, ko, pad);
    }

    /// <summary>
    /// The main keys of the four directions, then the second ones: "방향키 · WASD" / "Arrow keys · WASD" for
    /// the usual sets (thin arrow glyphs vanish at this size), otherwise each key's label.
    /// </summary>
    static string MoveKeys(ISettingsStore s, bool ko)
    {
        var sb = new StringBuilder();
        // Pass 0 covers each direction's first key and pass 1 its second; further bindings are not
        // listed. With Left bound to Left and A, Right to Right and D, Up to Up and W, Down to
        // Down and S, pass 0 gives "Arrow keys", pass 1 gives "WASD", and the result is "Arrow
        // keys · WASD".
        for (int pass = 0; pass < 2; pass++)
        {
            string? set = KnownSet(s, pass, ko);
            bool any = false;
            // The loop counts through the enum from Left to Down, so the four directions must stay
            // together in ControlAction with Left first and Down last. A pass in which no
            // direction has a key is skipped before the separator is added, which avoids a
            // trailing dot.
            for (var a = ControlAction.Left; a <= ControlAction.Down; a++) any |= s.KeyNames(a).Count > pass;
            if (!any) continue;
            if (sb.Length > 0) sb.Append(" · ");
            if (set is not null) { sb.Append(set); continue; }
            bool first = true;
            for (var a = ControlAction.Left; a <= ControlAction.Down; a++)
            {
                var names = s.KeyNames(a);
                // A direction may have fewer keys than the others. If only Left has a second key,
                // pass 1 lists that key alone.
                if (names.Count <= pass) continue;
                if (!first) sb.Append(' ');
                first = false;
                sb.Append(KeyLabels.Key(names[pass], ko));
            }
        }
        // The dash stands for no direction key bound at all.
        return sb.Length == 0 ? "—" : sb.ToString();
    }

    /// <summary>
    /// Names the set when the keys of this pass match it exactly, or returns null so that MoveKeys
    /// lists them one by one.
    /// </summary>
    static string? KnownSet(ISettingsStore s, int pass, bool ko)
    {
        if (Is(s, pass, "Left", "Right", "Up", "Down")) return ko ? "방향키" : "Arrow keys";
        if (Is(s, pass, "A", "D", "W", "S")) return "WASD";
        return null;
    }

    /// <summary>
    /// The arguments follow the order left, right, up, down, which is why WASD is passed as A, D,
    /// W, S. A direction with no key at this pass yields null and fails the match, so a partial set
    /// is never given the set's name.
    /// </summary>
    static bool Is(ISettingsStore s, int pass, string left, string right, string up, string down) =>
        Nth(s, ControlAction.Left, pass) == left && Nth(s, ControlAction.Right, pass) == right
        && Nth(s, ControlAction.Up, pass) == up && Nth(s, ControlAction.Down, pass) == down;

    /// <summary>
    /// The var pattern always matches; it only names the list so that it is fetched once for both
    /// the count check and the index.
    /// </summary>
    static string? Nth(ISettingsStore s, ControlAction action, int n) =>
        s.KeyNames(action) is var names && names.Count > n ? names[n] : null;
}
