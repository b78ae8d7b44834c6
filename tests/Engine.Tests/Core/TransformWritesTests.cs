using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>
/// A write touches only the transform written; those below it take the move in when read. Whatever the order of
/// writes, re-parentings and reads, every world pose is the one a hierarchy built afresh from the same local values
/// gives, to the bit, and a version changes exactly when something at or above its transform was written.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TransformWritesTests : FrameTest
{
    private const int Count = 9;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WritesReparentingsAndReads_InAnyOrder_GiveTheFreshHierarchysPosesAndVersions(int seed)
    {
        var rng = new Random(seed);
        var t = new Transform[Count];
        for (int i = 0; i < Count; i++) t[i] = new SceneObject($"n{i}").transform;
        // a rig-like tree: 0 is the root, every other node hangs under one before it
        for (int i = 1; i < Count; i++) t[i].SetParent(t[rng.Next(i)], false);
        for (int i = 0; i < Count; i++) t[i].SetLocalPositionAndRotation(RandomPoint(rng), RandomTurn(rng));

        var seenVersion = new int[Count];
        var seen = new bool[Count];
        var moved = new bool[Count]; // written, or below one written, since the last comparison
        for (int step = 0; step < 400; step++)
        {
            int k = rng.Next(Count);
            switch (rng.Next(8))
            {
                case 0: t[k].localPosition = RandomPoint(rng); Below(t, k, moved); break;
                case 1: t[k].rotation = RandomTurn(rng); Below(t, k, moved); break;
                case 2: t[k].position = RandomPoint(rng); Below(t, k, moved); break;
                case 3:
                    // now and then a mirrored or squashed axis, as a rig's scaled bones have
                    t[k].localScale = rng.Next(4) == 0 ? new Vector3(-1f, 1f, 1.2f) : new Vector3(1f + rng.NextSingle() * 0.3f);
                    Below(t, k, moved);
                    break;
                case 4:
                {
                    // a skeleton's batch over a few of them
                    var write = new bool[Count];
                    var pos = new Vector3[Count];
                    var rot = new Quaternion[Count];
                    for (int i = 0; i < Count; i++)
                    {
                        write[i] = rng.Next(3) == 0;
                        pos[i] = RandomPoint(rng);
                        rot[i] = RandomTurn(rng);
                        if (write[i]) Below(t, i, moved);
                    }
                    Transform.SetLocalPoses(t, pos, rot, write);
                    break;
                }
                case 5:
                {
                    // re-parent under any node not below it, the world pose kept or not
                    int p = rng.Next(Count);
                    if (k == 0 || t[p].IsChildOf(t[k]) || t[k].parent == t[p]) break;
                    t[k].SetParent(t[p], rng.Next(2) == 0);
                    Below(t, k, moved);
                    break;
                }
                default:
                    // reads only, of a few nodes, so some are worked out between writes and some are not
                    for (int r = rng.Next(4); r > 0; r--) _ = rng.Next(2) == 0 ? (object)t[rng.Next(Count)].position : t[rng.Next(Count)].Version;
                    break;
            }
            if (rng.Next(3) != 0) continue;

            // compare every node, in a random order, against a copy built afresh and read once
            var fresh = Copy(t);
            foreach (int i in Enumerable.Range(0, Count).OrderBy(_ => rng.Next()))
            {
                Assert.Equal(fresh[i].localToWorldMatrix, t[i].localToWorldMatrix);
                Assert.Equal(fresh[i].position, t[i].position);
                Assert.Equal(fresh[i].rotation, t[i].rotation);
                Assert.Equal(fresh[i].lossyScale, t[i].lossyScale);
            }
            foreach (var f in fresh) EngineObject.DestroyImmediate(f.gameObject);

            for (int i = 0; i < Count; i++)
            {
                int v = t[i].Version;
                if (seen[i] && moved[i]) Assert.True(v != seenVersion[i], $"step {step}: n{i} moved but kept its version");
                if (seen[i] && !moved[i]) Assert.True(v == seenVersion[i], $"step {step}: n{i} kept its place but its version changed");
                seenVersion[i] = v;
                seen[i] = true;
                moved[i] = false;
            }
        }
    }

    [Fact]
    public void AVersionReadBetweenTwoMovesOfTheRoot_ChangesAgainAfterTheSecond()
    {
        var root = new SceneObject("root").transform;
        var mid = new SceneObject("mid").transform;
        var leaf = new SceneObject("leaf").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.localPosition = Vector3.UnitY;

        root.position = new Vector3(1f, 0f, 0f);
        int first = leaf.Version; // read without working out the pose
        root.position = new Vector3(2f, 0f, 0f);
        Assert.NotEqual(first, leaf.Version);
        Assert.Equal(new Vector3(2f, 1f, 0f), leaf.position);

        // moved and read back where it was: still a change to whoever read the version in between
        int second = leaf.Version;
        root.position = new Vector3(3f, 0f, 0f);
        root.position = new Vector3(2f, 0f, 0f);
        Assert.NotEqual(second, leaf.Version);
        int third = leaf.Version;
        Assert.Equal(third, leaf.Version);
    }

    // the written node and every node below it have (possibly) moved
    private static void Below(Transform[] t, int k, bool[] moved)
    {
        for (int i = 0; i < t.Length; i++)
            if (t[i].IsChildOf(t[k])) moved[i] = true;
    }

    private static Transform[] Copy(Transform[] t)
    {
        var c = new Transform[t.Length];
        for (int i = 0; i < t.Length; i++) c[i] = new SceneObject($"copy{i}").transform;
        // parents first, so each child is set under a parent already placed
        var order = Enumerable.Range(0, t.Length).OrderBy(i => Depth(t[i])).ToArray();
        foreach (int i in order)
        {
            if (t[i].parent != null) c[i].SetParent(c[Array.IndexOf(t, t[i].parent)], false);
            c[i].localScale = t[i].localScale;
            c[i].SetLocalPositionAndRotation(t[i].localPosition, t[i].localRotation);
        }
        return c;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    private static Vector3 RandomPoint(Random rng) => new(rng.NextSingle() * 4f - 2f, rng.NextSingle() * 2f, rng.NextSingle() * 4f - 2f);

    private static Quaternion RandomTurn(Random rng)
        => Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6f, rng.NextSingle() * 2f - 1f, rng.NextSingle() - 0.5f));
}
