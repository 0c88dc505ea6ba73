using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Game;

/// <summary>
/// The play scene's camera rig: follows the hero from the side, locks onto a combat area, glides to a
/// point and back, shakes through an animation, and never shows past the stage's limits.
/// </summary>
public sealed class TICam : Behaviour
{
    public enum State { Stop = 0, TargetFollow = 1, MoveToPosition = 2, Event = 3 }

    public static TICam? instance;

    public Vector3 offset = new(0f, 5f, -9f);
    public SceneObject? mainCam;
    public SceneObject? eventCam;
    public float leftLimit, rightLimit;
    public State curState = State.Stop;
    [NotContent] public Vector3 goalPos;
    public float smoothTime = 0.5f;
    [NotContent] public Vector3 velocity;
    public bool zFollow;
    [NotContent] public Animator? ani;
    public Transform? tartget;
    [NotContent] public Vector3 eventGoalPos;

    const float DefaultHalfView = 7f;   // a rig without a lens frames this much either side
    const float MinHeight = 5f;
    const float MinDepth = -10f;
    const float Arrived = 0.1f;
    static readonly int Shake = Animator.ParameterId("shake");

    Camera? lens;

    public override void OnCreate()
    {
        instance = this;
        ani = Owner.GetInChildren<Animator>(includeInactive: true);
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void MoveTo(Vector3 newGoal)
    {
        goalPos = newGoal;
        curState = State.MoveToPosition;
    }

    public void followTarget() => curState = State.TargetFollow;
    public void setTarget(Transform? newTarget) => tartget = newTarget;
    public State getState() => curState;
    public void setState(State newState) => curState = newState;
    public void setZFollow(bool follow) => zFollow = follow;

    public void setLimit(float left, float right)
    {
        leftLimit = left;
        rightLimit = right;
    }

    public void setPos(Vector3 newPos) => Transform.Position = newPos + offset;

    public void shake()
    {
        if (ani.Alive()) ani!.SetTrigger(Shake);
    }

    public void eventOn(Vector3 goal)
    {
        eventGoalPos = goal;
        curState = State.Event;
        SwapToEventCamera(true);
    }

    public void eventFinish() => SwapToEventCamera(false);

    void SwapToEventCamera(bool eventActive)
    {
        if (eventCam.Alive() && mainCam.Alive()) eventCam!.Transform.Position = mainCam!.Transform.Position;
        mainCam?.SetActive(!eventActive);
        eventCam?.SetActive(eventActive);
    }

    public override void OnAfterFrame()
    {
        float dt = Clock.DeltaTime;
        var t = Transform;
        switch (curState)
        {
            case State.TargetFollow when tartget is not null && tartget.Owner.Alive():
            {
                var p = tartget.Position;
                var goal = new Vector3(p.X, p.Y, zFollow ? p.Z : 0f) + offset;
                t.Position = Floor(Smoothing.SmoothDamp(t.Position, goal, ref velocity, smoothTime, dt));
                break;
            }
            case State.MoveToPosition:
            {
                var goal = goalPos + offset;
                var moved = Floor(Smoothing.SmoothDamp(t.Position, goal, ref velocity, smoothTime, dt));
                t.Position = moved;
                // Arrival is judged against where the limits let the rig stand: a goal near a stage's end
                // is reached at the limit instead of being chased for ever.
                if (Vector3.Distance(Limit(moved), RestFor(goalPos)) < Arrived) curState = State.Stop;
                break;
            }
            case State.Event when eventCam.Alive():
            {
                var cam = eventCam!.Transform;
                var moved = Smoothing.SmoothDamp(cam.Position, eventGoalPos, ref velocity, smoothTime, dt);
                cam.Position = moved;
                if (tartget is not null && tartget.Owner.Alive())
                {
                    var look = tartget.Position - moved;
                    if (look.LengthSquared() > 1e-8f) cam.Rotation = MathUtil.LookRotation(Vector3.Normalize(look));
                }
                if (Vector3.Distance(moved, eventGoalPos) < Arrived) curState = State.Stop;
                break;
            }
        }
        t.Position = Limit(t.Position);
    }

    static Vector3 Floor(Vector3 p) => p.Y < MinHeight ? new Vector3(p.X, MinHeight, p.Z) : p;

    /// <summary>
    /// Half the width of street the main camera shows at the point the rig frames (its position less the
    /// offset): the stage limits keep the rig this far inside, so the picture ends at a limit, whatever the lens
    /// and the window's shape.
    /// </summary>
    public float HalfView() => HalfViewAt(Transform.Position - offset);

    /// <summary>Half the width of street the main camera shows at the depth of <paramref name="point"/>: wider further back.</summary>
    public float HalfViewAt(Vector3 point)
    {
        if (!lens.Alive() || lens!.Owner != mainCam) lens = mainCam.Alive() ? mainCam!.Get<Camera>() : null;
        if (lens is null) return DefaultHalfView;
        var eye = lens.Transform;
        float depth = Vector3.Dot(eye.Forward, point - eye.Position);
        return depth > 0f ? lens.HalfWidthAt(depth) : DefaultHalfView;
    }

    /// <summary>Where the rig comes to rest for a goal of <see cref="MoveTo"/>, the stage limits applied.</summary>
    public Vector3 RestFor(Vector3 goal) => Limit(Floor(goal + offset));

    Vector3 Limit(Vector3 p)
    {
        float half = HalfView();
        // A street narrower than the view is framed from its middle; testing one end and then the other
        // would throw the rig from end to end every frame.
        float x = rightLimit - leftLimit < 2f * half ? 0.5f * (leftLimit + rightLimit)
                : p.X - half < leftLimit ? leftLimit + half
                : p.X + half > rightLimit ? rightLimit - half
                : p.X;
        float z = p.Z < MinDepth ? MinDepth : p.Z;
        return new Vector3(x, p.Y, z);
    }
}
