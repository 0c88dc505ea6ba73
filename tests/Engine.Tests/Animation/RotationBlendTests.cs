using System.Numerics;
using SideBrawl.Engine.Animation;

namespace SideBrawl.Engine.Tests.Animation;

public class RotationBlendTests
{
    [Theory]
    [InlineData(2f)]     // a key a frame apart: normalised lerp
    [InlineData(35f)]    // just inside the lerp's range
    [InlineData(90f)]    // along the arc
    [InlineData(179f)]
    [InlineData(-120f)]  // the other way round, with the second quaternion on the far hemisphere
    public void Blending_rotations_stays_on_the_arc_the_short_way(float degrees)
    {
        var a = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f);
        var b = Quaternion.Concatenate(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0.5f)), degrees * MathF.PI / 180f));
        if (degrees < 0) b = Quaternion.Negate(b);
        for (float u = 0f; u <= 1f; u += 0.125f)
        {
            var got = AnimationCurve.BlendRotation(new Vector4(a.X, a.Y, a.Z, a.W), new Vector4(b.X, b.Y, b.Z, b.W), u);
            var arc = Quaternion.Slerp(a, b, u);
            Assert.Equal(1f, got.Length(), 4);
            var onArc = new Vector4(arc.X, arc.Y, arc.Z, arc.W);
            // 0.06° of rotation is 0.0005 of a unit quaternion; q and −q are the same rotation.
            float off = MathF.Min(Vector4.Distance(got, onArc), Vector4.Distance(got, -onArc));
            Assert.True(off < 6e-4f, $"{degrees}° at {u}: {off} off the arc");
        }
    }
}
