using System.Numerics;
using Brenvik.Content.Character;
using Engine.Animation;
using Engine.Core;

namespace Brenvik.Content.Scenes;

/// <summary>
/// People standing on the city's pavements, on the shared rig and controller, each in one of twenty states:
/// the crowd the drawing benchmarks and picture tests use until the city has walking people of its own.
/// "City_Crowd" is the city with the forty of them nearest the start and sixteen more 32 to 70 m ahead, frozen in
/// their poses (the player too) so two runs give the same picture; some stand in view near and far, some across the picture's
/// edges, some behind the camera.
/// </summary>
public static class CrowdScene
{
    public const string Name = "City_Crowd";
    /// <summary>The same crowd seen from a fixed camera high over the start, and that view with nobody in it.</summary>
    public const string Above = "City_Crowd_Above", AboveEmpty = "City_Crowd_Above_Empty";
    /// <summary>Where the high camera stands and what it looks at.</summary>
    public static readonly Vector3 AboveCamera = new(-25f, 14f, -31f), AboveTarget = new(8f, 0f, -10f);

    public static void Register()
    {
        SceneManager.Register(Name, s => Build(s, crowd: true, above: false));
        SceneManager.Register(Above, s => Build(s, crowd: true, above: true));
        SceneManager.Register(AboveEmpty, s => Build(s, crowd: false, above: true));
    }
    public const int SceneNear = 40, SceneFar = 16;

    /// <summary>Metres between neighbours along a pavement, and from the kerb to the line they stand on.</summary>
    public const float Spacing = 3f, FromKerb = 2f;

    public static readonly string[] States =
    {
        "Locomotion", "Locomotion", "Locomotion", "Straffing", "Punch", "Heavy_Kick", "DodgeForward", "Air", "Landing", "Slide",
        "WallRun_L", "Trick_Up_A_Loop", "Mantle_Mid", "TD_Front_Att", "HitReact_Front_Left", "Bump_B", "Crouch", "Fall Pose", "GetUp_Back", "Bench_Sit_Loop",
    };

    private static void Build(Scene scene, bool crowd, bool above)
    {
        // the city's own walking people stay out: they would be dressed and placed by work that runs on wall
        // time, and the pictures of this scene are compared run against run
        CityScene.Build(scene, withPeople: false);
        // the player stands still in its first pose too
        var animators = new List<Animator>();
        SceneObject.FindObjectsOfType(animators);
        foreach (var a in animators)
        {
            a.speed = 0f;
            a.SetLayerWeight(CharacterAnimator.AliveLayer, 0f);
        }
        if (above) FixCamera();
        if (crowd) Spawn(DefaultSpots(), animated: false);
    }

    /// <summary>The camera leaves the player and stays put high over the start.</summary>
    private static void FixCamera()
    {
        var cam = SceneObject.FindWithTag(Engine.Rendering.Camera.MainCameraTag);
        if (cam == null) return;
        foreach (var c in cam.Components)
            if (c is Engine.Cameras.CameraBrain brain) brain.enabled = false;
        cam.transform.position = AboveCamera;
        cam.transform.LookAt(AboveTarget);
    }

    /// <summary>The forty spots nearest the start, then sixteen more 32 to 70 m ahead of its view.</summary>
    public static List<Vector3> DefaultSpots()
    {
        var start = CityScene.PlayerStart;
        var spots = Spots(start, SceneNear);
        float Flat(Vector3 p) => new Vector2(p.X - start.X, p.Z - start.Z).Length();
        var ahead = Vector3.Transform(Vector3.UnitZ, CityScene.PlayerStartRotation);
        bool InView(Vector3 p) => Vector2.Dot(Vector2.Normalize(new Vector2(p.X - start.X, p.Z - start.Z)), new Vector2(ahead.X, ahead.Z)) > 0.9f;
        spots.AddRange(Spots(start, SceneFar * 2, p => Flat(p) > 32f && Flat(p) < 70f && InView(p)).Where((_, i) => i % 2 == 0));
        return spots;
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
