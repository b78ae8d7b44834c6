using System.Numerics;
using Brenvik.Content.Character;
using Engine.Animation;
using Engine.Core;

namespace Brenvik.Content.Scenes;

/// <summary>
/// People standing on the city's pavements, on the shared rig and controller, each in one of twenty states:
/// the crowd the drawing benchmarks and picture tests use until the city has walking people of its own.
/// "City_Crowd" is the city with forty of them nearest the start, frozen in their poses so two runs give the
/// same picture; some stand in view near and far, some across the picture's edges, some behind the camera.
/// </summary>
public static class CrowdScene
{
    public const string Name = "City_Crowd";
    public const int SceneCount = 40;

    /// <summary>Metres between neighbours along a pavement, and from the kerb to the line they stand on.</summary>
    public const float Spacing = 3f, FromKerb = 2f;

    public static readonly string[] States =
    {
        "Locomotion", "Locomotion", "Locomotion", "Straffing", "Punch", "Heavy_Kick", "DodgeForward", "Air", "Landing", "Slide",
        "WallRun_L", "Trick_Up_A_Loop", "Mantle_Mid", "TD_Front_Att", "HitReact_Front_Left", "Bump_B", "Crouch", "Fall Pose", "GetUp_Back", "Bench_Sit_Loop",
    };

    public static void Build(Scene scene)
    {
        CityScene.Build(scene);
        Spawn(Spots(CityScene.PlayerStart, SceneCount), animated: false);
    }

    /// <summary>
    /// Standing places on the pavements round every block, nearest to <paramref name="from"/> first (a fixed
    /// order), optionally only those <paramref name="where"/> accepts.
    /// </summary>
    public static List<Vector3> Spots(Vector3 from, int count, Func<Vector3, bool>? where = null)
    {
        var all = new List<Vector3>();
        float e = CityScene.BlockSize * 0.5f - FromKerb;
        for (int bx = -1; bx <= 1; bx++)
            for (int bz = -1; bz <= 1; bz++)
            {
                var c = new Vector3(bx * CityScene.BlockPitch, CityScene.KerbHeight, bz * CityScene.BlockPitch);
                for (float s = -e; s <= e; s += Spacing)
                {
                    all.Add(c + new Vector3(s, 0f, -e));
                    all.Add(c + new Vector3(s, 0f, e));
                    if (MathF.Abs(s) < e - 0.01f)
                    {
                        all.Add(c + new Vector3(-e, 0f, s));
                        all.Add(c + new Vector3(e, 0f, s));
                    }
                }
            }
        var flat = new Vector3(from.X, 0f, from.Z);
        var picked = all.Where(p => where == null || where(p))
            .OrderBy(p => Vector3.DistanceSquared(new Vector3(p.X, 0f, p.Z), flat)).ThenBy(p => p.X).ThenBy(p => p.Z)
            .Take(count).ToList();
        return picked;
    }

    /// <summary>One character per spot, facing about the street; frozen ones keep their first pose.</summary>
    public static List<(Animator Animator, Engine.Rendering.SkinnedMeshRenderer Body)> Spawn(IReadOnlyList<Vector3> spots, bool animated)
    {
        var list = new List<(Animator, Engine.Rendering.SkinnedMeshRenderer)>();
        for (int i = 0; i < spots.Count; i++)
        {
            var root = new SceneObject(FormattableString.Invariant($"Standing {i}"));
            root.transform.position = spots[i];
            root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 2.39996f);
            var model = CharacterAnimator.BuildModel(root.transform);
            var anim = model.GetComponent<Animator>()!;
            anim.SetFloat(CharacterAnimator.Movement, (i % 5) * 2f);
            anim.SetFloat(CharacterAnimator.Direction, (i % 3) - 1f);
            anim.Play(States[i % States.Length], CharacterAnimator.BaseLayer, (i * 0.137f) % 1f);
            if (!animated)
            {
                anim.speed = 0f;
                anim.SetLayerWeight(CharacterAnimator.AliveLayer, 0f);
            }
            list.Add((anim, model.GetComponentInChildren<Engine.Rendering.SkinnedMeshRenderer>()!));
        }
        return list;
    }
}
