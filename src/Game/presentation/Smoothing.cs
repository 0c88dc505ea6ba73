using System.Numerics;

namespace SideBrawl.Game;

/// <summary>
/// The critically damped approach step shared by the camera, fades, music fade-outs and the ending walk.
/// The caller keeps the velocity; a step that would pass the goal lands on it and stops.
/// </summary>
public static class Smoothing
{
    public static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - goal;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * k;
        float result = goal + (change + temp) * k;
        if ((goal - current) * (result - goal) > 0f)
        {
            result = goal;
            velocity = 0f;
        }
        return result;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - goal;
        Vector3 temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * k;
        Vector3 result = goal + (change + temp) * k;
        if (Vector3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Vector3.Zero;
        }
        return result;
    }
}
