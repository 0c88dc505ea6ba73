/*
 * Presents the game's settings and passes each change on to the world's settings store. The button
 * methods write to the store and do not touch the widgets; OnFrame then calls Write when the texts
 * fall due, and Write redraws the whole panel from the store's values. open draws at once, and
 * close drops a pending rebind first. The choices for touch buttons and language are handled as
 * indices from 0 to 2, which also serve as positions in the plate and text lists.
 */
using System.Numerics;
using SideBrawl.Engine.Interface;
using static SideBrawl.Game.Labels;

namespace SideBrawl.Game;

/// <summary>
/// The settings, reached from the pause panel: master, music and effects volume, the window mode, the touch
/// buttons, the hit impact and whether bodies stay, the language and the keys. It reads and writes the host's
/// settings through the world's settings store and rewrites its texts only when the store or the language
/// changed.
/// </summary>
public sealed class PanelSettings : Behaviour
{
    /// <summary>
    /// Matches the tenths that SetVolume rounds to. A step under half a tenth would be rounded
    /// away: 0.5 plus 0.04 goes back to 0.5.
    /// </summary>
    const float VolumeStep = 0.1f;

    public Text? title;
    public Text? soundTitle;
    public Text? masterLabel;
    public Text? musicLabel;
    public Text? effectsLabel;
    public Image? masterFill;
    public Image? musicFill;
    public Image? effectsFill;
    public Text? masterValue;
    public Text? musicValue;
    public Text? effectsValue;
    public Text? displayTitle;
    public Text? fullscreenLabel;
    public Text? fullscreenValue;
    public Image? fullscreenSwitch;
    public RectTransform? fullscreenKnob;
    public Text? hitImpactLabel;
    public Text? hitImpactValue;
    public Image? hitImpactSwitch;
    public RectTransform? hitImpactKnob;
    public Text? keepBodiesLabel;
    public Text? keepBodiesValue;
    public Image? keepBodiesSwitch;
    public RectTransform? keepBodiesKnob;
    /// <summary>The on-screen buttons: auto, on, off — the label, the plates and their texts.</summary>
    public Text? touchLabel;
    /// <summary>
    /// The position is the choice, so plates and texts must both stand in the order auto, on, off.
    /// </summary>
    public List<Image> touchChoices = new();
    public List<Text> touchTexts = new();
    public Text? languageLabel;
    /// <summary>System, Korean, English: the plates and their texts.</summary>
    public List<Image> languageChoices = new();
    public List<Text> languageTexts = new();
    public Text? keysTitle;
    /// <summary>
    /// Each row carries its own action, so unlike the choice lists these may stand in any order.
    /// </summary>
    public List<SettingsKeyRow> keyRows = new();
    public Text? resetLabel;
    public Text? backLabel;
    public Text? hint;
    /// <summary>
    /// accent and accentText mark what is on, chosen or waiting for a key; plain and plainText mark
    /// the rest.
    /// </summary>
    public Color accent = Color.White;
    public Color accentText = Color.Black;
    public Color plain = Color.Black;
    public Color plainText = Color.White;
    /// <summary>
    /// Distance of the knob from the middle of its switch: x is 22 when on and -22 when off.
    /// </summary>
    public float knobTravel = 22f;

    TextsWritten texts;

    ISettingsStore Store => World.Settings;

    public void open()
    {
        Owner.SetActive(true);
        Write();
    }

    public void close()
    {
        // Otherwise the store would still be waiting for a key after the panel has gone.
        Store.CancelRebind();
        Owner.SetActive(false);
        if (UIManager.instance.Alive()) UIManager.instance!.menuClosed();
    }

    /// <summary>0 master, 1 music, 2 effects.</summary>
    public void volumeDown(int which) => SetVolume(which, Volume(which) - VolumeStep);
    public void volumeUp(int which) => SetVolume(which, Volume(which) + VolumeStep);

    public void toggleFullscreen() => Store.Fullscreen = !Store.Fullscreen;
    public void toggleHitImpact() => Store.HitImpact = !Store.HitImpact;
    public void toggleKeepBodies() => Store.KeepBodies = !Store.KeepBodies;

    /// <summary>0 auto (shown while a finger or the mouse plays), 1 always, 2 never.</summary>
    public void setTouchControls(int which) =>
        Store.TouchControls = Enum.IsDefined((TouchControlsMode)which) ? (TouchControlsMode)which : TouchControlsMode.Auto;

    /// <summary>
    /// Adding 2 steps back by one: 0 goes to 2, and 2 goes to 1. Subtracting 1 would give -1 from
    /// 0, since % keeps the sign in C#, and setTouchControls turns an undefined value into Auto, so
    /// the choice would stick there.
    /// </summary>
    public void touchControlsPrevious() => setTouchControls(((int)Store.TouchControls + 2) % 3);
    public void touchControlsNext() => setTouchControls(((int)Store.TouchControls + 1) % 3);

    /// <summary>0 follows the system, 1 Korean, 2 English; the change shows at once.</summary>
    public void setLanguage(int which)
    {
        // Any index other than 1 or 2 stores null, which means following the system.
        Store.Language = which switch { 1 => "ko", 2 => "en", _ => null };
        // The store keeps the choice, while the device's language decides which texts are drawn,
        // so both have to be set. The store comes first because its new value is read back here.
        World.Device.Language = Store.Language ?? Device.SystemLanguage;
    }

    /// <summary>
    /// Steps from the stored choice, not from the language on screen, so System remains a stop of
    /// its own even when it resolves to Korean or English.
    /// </summary>
    public void languagePrevious() => setLanguage((LanguageIndex() + 2) % 3);
    public void languageNext() => setLanguage((LanguageIndex() + 1) % 3);

    /// <summary>The next key pressed becomes the action's main key; pressing the row again cancels.</summary>
    public void rebind(int action)
    {
        var a = (ControlAction)action;
        // The number comes from outside as a plain int; one that names no action is dropped before
        // it reaches the store.
        if (!Enum.IsDefined(a)) return;
        if (Store.Rebinding == a) Store.CancelRebind();
        else Store.BeginRebind(a);
    }

    public void resetKeys() => Store.ResetBindings();

    public override void OnFrame()
    {
        if (texts.Due(World)) Write();
    }

    /// <summary>
    /// Any index other than 0 or 1 reads the effects volume, but SetVolume writes only for 0 to 2,
    /// so a press with an unknown index changes nothing.
    /// </summary>
    float Volume(int which) => which switch { 0 => Store.MasterVolume, 1 => Store.MusicVolume, _ => Store.EffectsVolume };

    /// <summary>
    /// Clamps first, then rounds. A stored 0.42 raised by a step becomes 0.52 and lands on 0.5, and
    /// 0.95 raised becomes 1.05 and is held at 1.
    /// </summary>
    void SetVolume(int which, float v)
    {
        // Whole tenths, so ten presses always reach the ends.
        v = MathF.Round(Math.Clamp(v, 0f, 1f) * 10f) / 10f;
        switch (which)
        {
            case 0: Store.MasterVolume = v; break;
            case 1: Store.MusicVolume = v; break;
            case 2: Store.EffectsVolume = v; break;
        }
    }

    /// <summary>
    /// The inverse of setLanguage: a stored null, or any other text, counts as System.
    /// </summary>
    int LanguageIndex() => Store.Language switch { "ko" => 1, "en" => 2, _ => 0 };

    void Write()
    {
        var d = World.Device;
        var s = Store;
        bool ko = d.IsKorean;

        Set(title, d.Text("설정", "SETTINGS"));
        Set(soundTitle, d.Text("소리", "SOUND"));
        Set(masterLabel, d.Text("전체 음량", "Master"));
        Set(musicLabel, d.Text("음악", "Music"));
        Set(effectsLabel, d.Text("효과음", "Effects"));
        VolumeRow(masterFill, masterValue, s.MasterVolume);
        VolumeRow(musicFill, musicValue, s.MusicVolume);
        VolumeRow(effectsFill, effectsValue, s.EffectsVolume);

        Set(displayTitle, d.Text("화면", "DISPLAY"));
        Set(fullscreenLabel, d.Text("전체 화면", "Fullscreen"));
        SwitchRow(fullscreenValue, fullscreenSwitch, fullscreenKnob, s.Fullscreen, d);
        Set(hitImpactLabel, d.Text("타격 멈춤·번쩍임", "Hit-stop & flash"));
        SwitchRow(hitImpactValue, hitImpactSwitch, hitImpactKnob, s.HitImpact, d);
        Set(keepBodiesLabel, d.Text("쓰러진 적 남기기", "Keep bodies"));
        SwitchRow(keepBodiesValue, keepBodiesSwitch, keepBodiesKnob, s.KeepBodies, d);

        Set(touchLabel, d.Text("터치 버튼", "Touch buttons"));
        // The enum's number is used directly as the list position, so its values must remain 0, 1
        // and 2 in the order of the plates.
        Choices(touchChoices, touchTexts, (int)s.TouchControls);
        for (int i = 0; i < touchTexts.Count; i++)
            Set(touchTexts[i], i switch { 0 => d.Text("자동", "Auto"), 1 => d.Text("켜기", "On"), _ => d.Text("끄기", "Off") });

        Set(languageLabel, d.Text("언어", "LANGUAGE"));
        Choices(languageChoices, languageTexts, LanguageIndex());
        // Only System is translated. The two language names stay in their own language, so players
        // can find theirs whatever is shown now.
        for (int i = 0; i < languageTexts.Count; i++)
            Set(languageTexts[i], i switch { 0 => d.Text("시스템", "System"), 1 => "한국어", _ => "English" });

        Set(keysTitle, d.Text("키 설정", "KEYS"));
        foreach (var row in keyRows)
        {
            if (!row.Alive()) continue;
            // Rebinding is null while nothing is pending, and then no row matches.
            bool waiting = s.Rebinding == row.action;
            Set(row.label, ActionName(row.action, d));
            // Only keyboard bindings are listed here, hence pad: false; the prompt takes their
            // place while the row waits.
            Set(row.value, waiting ? d.Text("키를 누르세요", "Press a key") : KeyLabels.Join(s.KeyNames(row.action), ko, pad: false));
            if (row.plate.Alive()) row.plate!.color = waiting ? accent : plain;
            if (row.value.Alive()) row.value!.color = waiting ? accentText : plainText;
        }
        Set(resetLabel, d.Text("기본 키로", "Reset keys"));
        Set(backLabel, d.Text("돌아가기", "Back"));
        Set(hint, s.Rebinding is null
            ? d.Text("줄을 눌러 키를 바꿉니다", "Select a row to change its key")
            : d.Text("Esc: 취소", "Esc: cancel"));
    }

    /// <summary>
    /// Pause is the fallback, so an action added to the enum needs its own line here or it will be
    /// labelled Pause.
    /// </summary>
    public static string ActionName(ControlAction action, Device d) => action switch
    {
        ControlAction.Left => d.Text("왼쪽", "Left"),
        ControlAction.Right => d.Text("오른쪽", "Right"),
        ControlAction.Up => d.Text("위", "Up"),
        ControlAction.Down => d.Text("아래", "Down"),
        ControlAction.Dash => d.Text("달리기", "Dash"),
        ControlAction.Attack => d.Text("공격", "Attack"),
        ControlAction.Jump => d.Text("뛰기", "Jump"),
        ControlAction.Special => d.Text("필살기", "Special"),
        ControlAction.Secondary => d.Text("보조 무기", "Arrows"),
        ControlAction.Character => d.Text("캐릭터 정보", "Character"),
        _ => d.Text("일시 정지", "Pause"),
    };

    /// <summary>
    /// Draws one on/off setting in three ways: the word, the plate's colour and the side the knob
    /// sits on. The knob's height is kept.
    /// </summary>
    void SwitchRow(Text? value, Image? plate, RectTransform? knob, bool on, Device d)
    {
        Set(value, on ? d.Text("켜짐", "On") : d.Text("꺼짐", "Off"));
        if (plate.Alive()) plate!.color = on ? accent : plain;
        if (knob.Alive()) knob!.anchoredPosition = new Vector2(on ? knobTravel : -knobTravel, knob.anchoredPosition.Y);
    }

    /// <summary>A row of plates of which one is chosen: the chosen one in the accent.</summary>
    void Choices(List<Image> plates, List<Text> texts, int chosen)
    {
        // Plates and texts are walked separately, so the lists may differ in length. A chosen
        // index outside a list leaves its entries plain.
        for (int i = 0; i < plates.Count; i++)
            if (plates[i].Alive()) plates[i].color = i == chosen ? accent : plain;
        for (int i = 0; i < texts.Count; i++)
            if (texts[i].Alive()) texts[i].color = i == chosen ? accentText : plainText;
    }

    /// <summary>
    /// The volume is a fraction from 0 to 1: 0.3 fills three tenths of the bar and reads 30%.
    /// Rounding keeps a product just under a whole number from showing decimals.
    /// </summary>
    static void VolumeRow(Image? fill, Text? value, float v)
    {
        if (fill.Alive()) fill!.fillAmount = v;
        Set(value, UIFormat.Plain(MathF.Round(v * 100f)) + "%");
    }
}
