/*
 * Moves the Character on the same object to a random spot around a given centre: active plays the
 * effect and sounds, moves it, calls initState and restarts the cool-down.
 */
using System.Numerics;

namespace SideBrawl.Game;

/// <summary>Lets a staggered enemy blink to another spot of its area, at most once per cool-down.</summary>
public sealed class Teleport : Behaviour
{
    [NotContent] public Character? master;
    public float coolTime;
    [NotContent] public float lastTime;
    public SceneObject? effect;
    public List<SoundInfo> sound = new();

    const float AreaHalfWidth = 6f, AreaHalfDepth = 5.7f;

    public override void OnFirstFrame() => master = Get<Character>();

    public void active(Vector3 curAreaPos)
    {
        master ??= Get<Character>();
        if (!master.Alive() || master!.curState == Character.State.Dead) return;
        // A refused call leaves lastTime as it was. With lastTime still 0, a coolTime of 5 refuses
        // the blink until the clock passes 5.
        if (!(Clock.Time > lastTime + coolTime)) return;
        // Spawned before the move, so the effect marks the spot being left.
        if (effect is not null && master.centerPos.Alive())
            World.Instantiate(effect, master.centerPos!.Transform.Position, Quaternion.Identity);
        if (SoundManager.instance.Alive())
            foreach (var s in sound) SoundManager.instance!.playOneShot(s);
        float x = Random.Range(curAreaPos.X - AreaHalfWidth, curAreaPos.X + AreaHalfWidth);
        float z = Random.Range(curAreaPos.Z - AreaHalfDepth, curAreaPos.Z + AreaHalfDepth);
        master.Transform.Position = new Vector3(x, 0f, z);
        master.initState();
        lastTime = Clock.Time;
    }
}
