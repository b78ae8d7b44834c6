using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>
/// Smooth rotation and position tracks give, to the bit, the curve through their keys worked out one component at a
/// time: before, on, between and after the keys, with few keys and many.
/// </summary>
public sealed class SmoothTrackTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 9)]
    [InlineData(4, 40)]
    public void SmoothTracks_AreTheCurveThroughTheirKeys_ComponentByComponent(int seed, int keys)
    {
        var rng = new Random(seed);
        var rotation = new RotationTrack();
        var position = new PositionTrack();
        var times = new float[keys];
        var turns = new Quaternion[keys];
        var points = new Vector3[keys];
        float t = 0f;
        for (int k = 0; k < keys; k++)
        {
            t += 0.05f + rng.NextSingle() * 0.3f;
            times[k] = t;
            var q = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            rotation.Key(t, q);
            // the track keeps its keys unit length and neighbouring keys on one side, as the blend wants
            q = Quaternion.Normalize(q);
            turns[k] = k > 0 && Quaternion.Dot(turns[k - 1], q) < 0f ? Quaternion.Negate(q) : q;
            points[k] = new Vector3(rng.NextSingle() * 4f - 2f, rng.NextSingle() * 4f - 2f, rng.NextSingle() * 4f - 2f);
            position.Key(t, points[k]);
        }

        for (int s = 0; s <= 200; s++)
        {
            float at = times[0] - 0.2f + (times[keys - 1] - times[0] + 0.4f) * s / 200f;
            int i = TrackMath.Locate(times, keys, at, out float f);
            int a = Math.Max(0, i - 1), c = Math.Min(keys - 1, i + 1), d = Math.Min(keys - 1, i + 2);
            var q = new Quaternion(
                TrackMath.CatmullRom(turns[a].X, turns[i].X, turns[c].X, turns[d].X, f),
                TrackMath.CatmullRom(turns[a].Y, turns[i].Y, turns[c].Y, turns[d].Y, f),
                TrackMath.CatmullRom(turns[a].Z, turns[i].Z, turns[c].Z, turns[d].Z, f),
                TrackMath.CatmullRom(turns[a].W, turns[i].W, turns[c].W, turns[d].W, f));
            var expectedTurn = Quaternion.Multiply(q, 1f / q.Length());
            var expectedPoint = new Vector3(
                TrackMath.CatmullRom(points[a].X, points[i].X, points[c].X, points[d].X, f),
                TrackMath.CatmullRom(points[a].Y, points[i].Y, points[c].Y, points[d].Y, f),
                TrackMath.CatmullRom(points[a].Z, points[i].Z, points[c].Z, points[d].Z, f));
            Assert.Equal(expectedTurn, rotation.Evaluate(at));
            Assert.Equal(expectedPoint, position.Evaluate(at));
        }
    }
}
