using System.Numerics;

namespace SideBrawl.Game;

/// <summary>The pool of floating texts: the first one switched off is taken; when all are in use the text is dropped.</summary>
public sealed class TDTextMananger : Behaviour
{
    public static TDTextMananger? instance;

    public List<TDText> textList = new();

    public override void OnCreate() => instance = this;

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void show(Vector3 pos, string str)
    {
        foreach (var text in textList)
        {
            if (!text.Alive() || text.Owner.ActiveSelf) continue;
            text.Owner.SetActive(true);
            text.show(pos, str);
            return;
        }
    }
}
