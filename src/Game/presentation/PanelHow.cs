using System.Text;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// How to play: the pictures of the controls with their labels, and under each the keys or pad buttons
/// that do it now, so a rebound key shows here as well.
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

    TextsWritten texts;

    public void open()
    {
        Owner.SetActive(true);
        Write();
    }

    public void close()
    {
        Owner.SetActive(false);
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
        bool ko = d.IsKorean;

        Set(title, d.Text("조작법", "HOW TO PLAY"));
        Set(move, d.Text("왼쪽 화면 드래그", "Left screen"));
        Set(attack, d.Text("공격", "Attack"));
        Set(jump, d.Text("뛰기", "Jmp"));
        Set(special, d.Text("필살기", "Special attack"));
        Set(dash, d.Text("달리기", "Dash"));
        Set(jumpattack, d.Text("도약 공격", "Jump attack"));
        Set(dashattack, d.Text("돌진 공격", "Dash attack"));
        Set(ok, d.Text("확인", "OK"));
        Set(secondary, d.Text("보조 무기", "Arrows"));

        bool pad = s.GamepadConnected;
        Set(device, pad ? d.Text("게임패드", "GAMEPAD") : d.Text("키보드", "KEYBOARD"));
        string attackMain = KeyLabels.First(s, ControlAction.Attack, ko);
        if (pad)
        {
            Set(moveKeys, d.Text("왼쪽 스틱 / 방향키", "Left stick / D-pad"));
            Set(dashKeys, d.Text("스틱을 옆으로 튕기기", "Flick the stick sideways"));
        }
        else
        {
            Set(moveKeys, MoveKeys(s, ko));
            string dashKey = KeyLabels.First(s.KeyNames(ControlAction.Dash), ko, false);
            Set(dashKeys, ko ? dashKey + " + 방향\n또는 방향 두 번" : dashKey + " + direction\nor a double tap");
        }
        Set(attackKeys, KeyLabels.Join(s, ControlAction.Attack, ko));
        Set(jumpKeys, KeyLabels.Join(s, ControlAction.Jump, ko));
        Set(specialKeys, KeyLabels.Join(s, ControlAction.Special, ko));
        Set(secondaryKeys, KeyLabels.Join(s, ControlAction.Secondary, ko));
        Set(jumpattackKeys, ko ? "뛰는 중 " + attackMain : attackMain + " in the air");
        Set(dashattackKeys, ko ? "달리는 중 " + attackMain : attackMain + " while dashing");
        string pauseKey = KeyLabels.First(s, ControlAction.Pause, ko);
        Set(pauseKeys, d.Text("일시 정지  ", "Pause  ") + pauseKey);
    }

    /// <summary>
    /// The main keys of the four directions, then the second ones: "방향키 · WASD" / "Arrow keys · WASD" for
    /// the usual sets (thin arrow glyphs vanish at this size), otherwise each key's label.
    /// </summary>
    static string MoveKeys(ISettingsStore s, bool ko)
    {
        var sb = new StringBuilder();
        for (int pass = 0; pass < 2; pass++)
        {
            string? set = KnownSet(s, pass, ko);
            bool any = false;
            for (var a = ControlAction.Left; a <= ControlAction.Down; a++) any |= s.KeyNames(a).Count > pass;
            if (!any) continue;
            if (sb.Length > 0) sb.Append(" · ");
            if (set is not null) { sb.Append(set); continue; }
            bool first = true;
            for (var a = ControlAction.Left; a <= ControlAction.Down; a++)
            {
                var names = s.KeyNames(a);
                if (names.Count <= pass) continue;
                if (!first) sb.Append(' ');
                first = false;
                sb.Append(KeyLabels.Key(names[pass], ko));
            }
        }
        return sb.Length == 0 ? "—" : sb.ToString();
    }

    static string? KnownSet(ISettingsStore s, int pass, bool ko)
    {
        if (Is(s, pass, "Left", "Right", "Up", "Down")) return ko ? "방향키" : "Arrow keys";
        if (Is(s, pass, "A", "D", "W", "S")) return "WASD";
        return null;
    }

    static bool Is(ISettingsStore s, int pass, string left, string right, string up, string down) =>
        Nth(s, ControlAction.Left, pass) == left && Nth(s, ControlAction.Right, pass) == right
        && Nth(s, ControlAction.Up, pass) == up && Nth(s, ControlAction.Down, pass) == down;

    static string? Nth(ISettingsStore s, ControlAction action, int n) =>
        s.KeyNames(action) is var names && names.Count > n ? names[n] : null;

    static void Set(Text? label, string text)
    {
        if (label.Alive()) label!.text = text;
    }
}
