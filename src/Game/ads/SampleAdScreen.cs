using SideBrawl.Engine.Ads;
using SideBrawl.Engine.Interface;
using static SideBrawl.Game.Labels;

namespace SideBrawl.Game;

/// <summary>
/// The full-screen panel on which the simulated advertising network shows its sample advertisements: clearly
/// labelled as a sample, with a countdown and a close button. A rewarded video pays only when watched to the
/// end (closing it earlier skips the reward); an interstitial may be closed after a few seconds. While it is up
/// the game stands still and the keys are the panel's alone; everything goes on when it closes.
/// </summary>
public sealed class SampleAdScreen : Behaviour, IAdScreen
{
    public Text? textBadge;
    public Text? textTitle;
    public Text? textBody;
    public Text? textUnit;
    public Text? textCountdown;
    public Text? textClose;
    public Button? buttonClose;
    /// <summary>Fills as the countdown runs.</summary>
    public Image? progressFill;
    /// <summary>The close button in the accent once closing loses nothing.</summary>
    public Color accent = Color.White;
    public Color accentInk = Color.Black;
    public Color plain = Color.Black;
    public Color plainInk = Color.White;

    [NotContent] public SimulatedAdView? view;

    float scaleBefore = 1f;
    TextsWritten texts;
    int secondsShown = -1;
    bool watchedShown, closableShown;

    // Countdown texts by language, kind and second, made once each.
    static readonly string?[][] countdowns = { new string?[61], new string?[61], new string?[61], new string?[61] };

    public void Present(SimulatedAdView shown)
    {
        view = shown;
        Owner.SetActive(true);
        scaleBefore = Clock.TimeScale;
        Clock.TimeScale = 0f;
        World.Input.Overlay = Owner;
        secondsShown = -1;
        Write(force: true);
    }

    public void Dismiss(SimulatedAdView closed)
    {
        if (closed != view) return;
        view = null;
        if (World.Input.Overlay == Owner) World.Input.Overlay = null;
        Clock.TimeScale = scaleBefore;
        Owner.SetActive(false);
    }

    /// <summary>The close button; and attack, jump, pause or back do the same.</summary>
    public void close() => view?.Close();

    public override void OnFrame()
    {
        if (view is null) return;
        var input = World.Input;
        var keys = input.OverlayControls;
        if (input.OverlayBack || keys.IsPressed(ControlButton.Attack | ControlButton.Jump | ControlButton.Pause))
        {
            close();
            if (view is null) return;
        }
        Write(force: false);
    }

    /// <summary>Gone while showing (the application quits): the clock is given back all the same.</summary>
    public override void OnDestroyed()
    {
        if (view is not null) Dismiss(view);
    }

    void Write(bool force)
    {
        var shown = view!;
        bool language = texts.Due(World);
        var d = World.Device;
        if (force || language)
        {
            Set(textBadge, d.Text("광고 예시", "SAMPLE AD"));
            Set(textTitle, d.Text("샘플 광고", "Sample advertisement"));
            Set(textBody, d.Text("광고 네트워크 시뮬레이션의 시험 화면입니다. 실제 광고가 아닙니다.",
                "A test screen of the simulated ad network. This is not a real advertisement."));
            Set(textUnit, shown.Ad.UnitId);
        }

        int seconds = (int)Math.Ceiling(shown.SecondsLeft);
        bool closable = shown.CanClose, watched = shown.Watched;
        if (force || language || seconds != secondsShown || watched != watchedShown || closable != closableShown)
        {
            secondsShown = seconds;
            Set(textCountdown, Countdown(d.IsKorean, shown, seconds));
            Set(textClose, !shown.Rewarded || watched ? d.Text("닫기", "Close") : d.Text("건너뛰기 (보상 없음)", "Skip (no reward)"));
        }
        if (force || closable != closableShown || watched != watchedShown)
        {
            closableShown = closable;
            watchedShown = watched;
            if (buttonClose.Alive())
            {
                buttonClose!.Owner.SetActive(closable);
                bool lead = !shown.Rewarded || watched;
                if (buttonClose.Get<Image>() is { } plate) plate.color = lead ? accent : plain;
                if (textClose.Alive()) textClose!.color = lead ? accentInk : plainInk;
            }
        }

        if (progressFill.Alive())
        {
            double fraction = shown.Length <= 0 ? 1 : 1 - shown.SecondsLeft / shown.Length;
            if (watched || (!shown.Rewarded && closable)) fraction = 1;
            progressFill!.fillAmount = (float)Math.Clamp(fraction, 0, 1);
        }
    }

    static string Countdown(bool korean, SimulatedAdView shown, int seconds)
    {
        if (shown.Rewarded && shown.Watched) return korean ? "보상을 받았습니다" : "Reward earned";
        if (!shown.Rewarded && shown.CanClose) return korean ? "광고를 닫을 수 있습니다" : "You can close the ad";
        int table = (korean ? 0 : 2) + (shown.Rewarded ? 0 : 1);
        var cache = countdowns[table];
        if (seconds >= 0 && seconds < cache.Length && cache[seconds] is { } made) return made;
        string n = UIFormat.Plain(seconds);
        string text = (korean, shown.Rewarded) switch
        {
            (true, true) => "보상까지 " + n + "초",
            (true, false) => n + "초 후에 닫을 수 있습니다",
            (false, true) => "Reward in " + n + " s",
            (false, false) => "You can close the ad in " + n + " s",
        };
        if (seconds >= 0 && seconds < cache.Length) cache[seconds] = text;
        return text;
    }
}
