using System.Globalization;
using SideBrawl.Engine;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>Shows the smoothed frame rate: a diagnostic display.</summary>
public sealed class TIFPS : Behaviour
{
    [NotContent] public float deltaTime;
    public Text? textFps;

    string shown = "";
    float shownValue = float.NaN;

    public override void OnFrame()
    {
        deltaTime += (Clock.DeltaTime - deltaTime) * 0.1f;
        if (!textFps.Alive() || deltaTime <= 0f) return;
        float fps = MathF.Round(1f / deltaTime, 2);
        // Only a changed reading builds a new string.
        if (fps != shownValue)
        {
            shownValue = fps;
            shown = fps.ToString("0.##", CultureInfo.InvariantCulture);
        }
        textFps!.text = shown;
    }
}
