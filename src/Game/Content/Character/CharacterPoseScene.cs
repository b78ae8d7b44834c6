using System.Numerics;
using Brenvik.Content.City;
using Engine.Animation;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Brenvik.Content.Character;

/// <summary>
/// Small scenes that show the character frozen in one clip, seen from its right side (for picture tests and
/// for looking at clips): "Pose_Idle", "Pose_Kick", "Pose_Punch", and "Character_Lineup" with a row of poses.
/// </summary>
public static class CharacterPoseScene
{
    /// <summary>(scene, state, normalised time, movement) of each single-pose scene.</summary>
    public static readonly (string Scene, string State, float Time, float Movement)[] Poses =
    {
        ("Pose_Idle", CharacterAnimator.Locomotion, 0.1f, 0f),
        ("Pose_Kick", "Heavy_Kick", 0.4f / 1.1f, 0f),
        ("Pose_Punch", "Punch", 0.25f / 0.9f, 0f),
    };

    public const string Lineup = "Character_Lineup";

    /// <summary>Where the camera of the single-pose scenes stands (looking at the character's chest).</summary>
    public static readonly Vector3 CameraPosition = new(4.2f, 1.2f, 0.4f);
    public static readonly Vector3 CameraTarget = new(0f, 0.95f, 0.4f);

    public static void Register()
    {
        foreach (var p in Poses)
        {
            var pose = p;
            SceneManager.Register(pose.Scene, _ => Build(CameraPosition, CameraTarget, (Vector3.Zero, pose.State, pose.Time, pose.Movement)));
        }
        SceneManager.Register(Lineup, _ => Build(new Vector3(-3.2f, 1.7f, 6.2f), new Vector3(0.4f, 0.9f, 0f),
            (new Vector3(-3.6f, 0, 0), CharacterAnimator.Locomotion, 0.1f, 0f),
            (new Vector3(-2.4f, 0, 0), CharacterAnimator.Locomotion, 0.3f, 1.7f),
            (new Vector3(-1.2f, 0, 0), CharacterAnimator.Locomotion, 0.2f, 5f),
            (new Vector3(0f, 0, 0), CharacterAnimator.Locomotion, 0.6f, 9f),
            (new Vector3(1.2f, 0, 0), "Punch", 0.28f, 0f),
            (new Vector3(2.4f, 0, 0), "Heavy_Kick", 0.36f, 0f),
            (new Vector3(3.6f, 0, 0), "Vault_Low", 0.4f, 0f),
            (new Vector3(4.8f, 0, 0), "Mantle_High", 0.4f, 0f)));
    }

    /// <summary>Builds the stage and one frozen character per entry.</summary>
    public static void Build(Vector3 cameraAt, Vector3 lookAt, params (Vector3 At, string State, float Time, float Movement)[] characters)
    {
        RenderSettings.skyColor = new Color(0.3f, 0.5f, 0.82f);
        RenderSettings.ambientSkyColor = new Color(0.5f, 0.55f, 0.65f);
        RenderSettings.ambientGroundColor = new Color(0.3f, 0.28f, 0.25f);
        RenderSettings.fogDensity = 0f;

        var sun = new SceneObject("Sun");
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(-0.6f, 0.9f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.9f);
        light.intensity = 1f;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = 0.7f;

        CityKit.Block(null, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), CityMaterials.Asphalt);

        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = cameraAt;
        cam.transform.LookAt(lookAt);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 40f;
        c.backgroundColor = new Color(0.72f, 0.82f, 0.92f);

        int i = 0;
        foreach (var (at, state, time, movement) in characters)
        {
            var root = new SceneObject($"Posed {i++}");
            root.transform.position = at;
            var anim = CharacterAnimator.BuildModel(root.transform).GetComponent<Animator>()!;
            anim.SetFloat(CharacterAnimator.Movement, movement);
            anim.Play(state, CharacterAnimator.BaseLayer, time);
            // Frozen: the first evaluation applies the pose, later ones keep it.
            anim.speed = 0f;
            anim.SetLayerWeight(CharacterAnimator.AliveLayer, 0f);
        }
    }
}
