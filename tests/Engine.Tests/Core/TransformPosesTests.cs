using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Setting a skeleton's local poses in one call gives what setting them one by one gives.</summary>
[Collection(EngineCollection.Name)]
public sealed class TransformPosesTests : FrameTest
{
    /// <summary>root → a → b → c, and a → d, with a scaled, turned root; the list holds b before a's other child.</summary>
    private static Transform[] Chain()
    {
        var root = new SceneObject("root").transform;
        root.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f));
        root.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        Transform Child(string n, Transform parent)
        {
            var t = new SceneObject(n).transform;
            t.SetParent(parent, false);
            t.localPosition = new Vector3(0, 0.5f, 0.1f);
            return t;
        }
        var a = Child("a", root);
        var b = Child("b", a);
        var c = Child("c", b);
        var d = Child("d", a);
        return new[] { root, a, b, c, d };
    }

    [Fact]
    public void SetLocalPoses_MatchesSettingEachInTurn_AndMarksEveryTransformBelowAChangeAsMoved()
    {
        var pos = new[] { new Vector3(1, 2, 3), new Vector3(0.1f, 0.6f, 0), new Vector3(0, 0.4f, 0.2f), new Vector3(0.3f, 0.1f, 0), new Vector3(0, 0.2f, 0) };
        var rot = new[]
        {
            Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f), Quaternion.CreateFromYawPitchRoll(0.2f, 0f, 0.3f),
            new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), // not of unit length: stored normalised, as one by one
            Quaternion.CreateFromYawPitchRoll(0f, 0.5f, 0f), Quaternion.Identity,
        };
        // the root and c are left as they are; a and b change, so c moves and d moves
        var write = new[] { false, true, true, false, true };

        var oneByOne = Chain();
        for (int i = 0; i < 5; i++) if (write[i]) oneByOne[i].SetLocalPositionAndRotation(pos[i], rot[i]);
        var expected = oneByOne.Select(t => (t.position, t.rotation, t.localToWorldMatrix)).ToArray();

        var batch = Chain();
        _ = batch.Select(t => t.position).ToArray(); // world poses worked out before: they must be refreshed
        var versions = batch.Select(t => t.Version).ToArray();
        Transform.SetLocalPoses(batch, pos, rot, write);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(expected[i].position, batch[i].position);
            Assert.Equal(expected[i].rotation, batch[i].rotation);
            Assert.Equal(expected[i].localToWorldMatrix, batch[i].localToWorldMatrix);
        }
        Assert.Equal(versions[0], batch[0].Version);
        for (int i = 1; i < 5; i++) Assert.NotEqual(versions[i], batch[i].Version);

        // a second batch moves them again, even those only marked by a parent in the first
        versions = batch.Select(t => t.Version).ToArray();
        Transform.SetLocalPoses(batch, pos, rot, new[] { false, false, true, false, false });
        Assert.Equal(versions[1], batch[1].Version);
        Assert.NotEqual(versions[2], batch[2].Version);
        Assert.NotEqual(versions[3], batch[3].Version);
    }
}
