/*
 * Covers the screen with a black image and moves its alpha: fadein goes from black to clear,
 * fadeout from clear to black. Each stops both routines before starting its own, because the two
 * share curAlpha and vel and would otherwise pull the same image in opposite directions. isAction
 * is true from a routine's first step until it reaches its end value.
 */
using System.Collections;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>The full-screen black that stages and scenes fade through.</summary>
public sealed class PanelFade : Behaviour
{
    public Image? img;
    public float fadeTime = 1f;
    public bool autoInOnAwake;
    public bool autoOutOnAwake;
    [NotContent] public float curAlpha;
    [NotContent] public float vel;
    [NotContent] public bool isAction;

    RoutineHandle fadeIn, fadeOut;

    public override void OnCreate()
    {
        // When both flags are set, the fade-in wins.
        if (autoInOnAwake) fadein(true);
        else if (autoOutOnAwake) fadeout(true);
    }

    public void setFadeTime(float t) => fadeTime = t;

    public void fadein(bool actionAndOff)
    {
        Owner.SetActive(true);
        StopRoutine(fadeOut);
        // A second fade in the same direction starts over rather than running two at once.
        StopRoutine(fadeIn);
        fadeIn = StartRoutine(OnFadeIn(actionAndOff));
    }

    public void fadeout(bool actionAndOff)
    {
        Owner.SetActive(true);
        StopRoutine(fadeIn);
        StopRoutine(fadeOut);
        fadeOut = StartRoutine(OnFadeOut(actionAndOff));
    }

    IEnumerator OnFadeIn(bool actionAndOff)
    {
        isAction = true;
        SetAlpha(1f);
        yield return Wait.Frame;
        while (true)
        {
            SetAlpha(Smoothing.SmoothDamp(curAlpha, 0f, ref vel, fadeTime, Clock.DeltaTime));
            // SmoothDamp slows down as it nears its target, so the last 0.005 is skipped and
            // snapped to 0; waiting for an exact 0 could keep isAction true long after the black
            // has gone.
            if (curAlpha < 0.005f)
            {
                SetAlpha(0f);
                isAction = false;
                if (actionAndOff) Owner.SetActive(false);
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    IEnumerator OnFadeOut(bool actionAndOff)
    {
        isAction = true;
        SetAlpha(0f);
        yield return Wait.Frame;
        while (true)
        {
            SetAlpha(Smoothing.SmoothDamp(curAlpha, 1f, ref vel, fadeTime, Clock.DeltaTime));
            if (curAlpha > 0.99f)
            {
                SetAlpha(1f);
                isAction = false;
                // With actionAndOff the black vanishes along with the object once it is full; pass
                // false to keep the screen covered.
                if (actionAndOff) Owner.SetActive(false);
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    void SetAlpha(float a)
    {
        curAlpha = a;
        if (img.Alive()) img!.color = new Color(0f, 0f, 0f, a);
    }
}
