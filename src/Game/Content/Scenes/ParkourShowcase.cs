using System.Numerics;
using Brenvik.Player;
using Engine.Cameras;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Scenes;

/// <summary>
/// Development scenes: the city with the player put on the parkour course and run through one move by scripted
/// input, filmed from the side by a still camera. The body is painted magenta so pictures show where it is, and
/// time stops at the moment of interest (over the crate, up on the wall) so a picture taken later still shows it.
/// </summary>
public static class ParkourShowcase
{
    public const string VaultName = "Parkour Showcase Vault";
    public const string WallRunName = "Parkour Showcase Wall Run";
    public static readonly Color BodyColor = new(0.95f, 0.05f, 0.85f);

    public static void Register()
    {
        SceneManager.Register(VaultName, s => Build(s, ParkourShowcaseRun.Move.Vault));
        SceneManager.Register(WallRunName, s => Build(s, ParkourShowcaseRun.Move.WallRun));
    }

    private static void Build(Scene scene, ParkourShowcaseRun.Move move)
    {
        CityScene.Build(scene, withPeople: false);
        var player = SceneObject.FindObjectOfType<BVKCharacterController>();
        if (player == null)
        {
            Log.Error("Parkour showcase: the city has no player.");
            return;
        }
        var body = new Material("Showcase Body") { color = BodyColor };
        if (player.ModelTransform != null)
        {
            var paint = player.ModelTransform.gameObject.AddComponent<ParkourShowcasePaint>();
            paint.Model = player.ModelTransform;
            paint.Paint = body;
        }

        var camera = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (camera != null)
        {
            var brain = camera.GetComponent<CameraBrain>();
            if (brain != null) brain.enabled = false;
            var (eye, target) = move == ParkourShowcaseRun.Move.Vault
                ? (new Vector3(-4.5f, 1.6f, 8.5f), new Vector3(0f, 0.9f, 8.5f))
                : (new Vector3(-1f, 2.2f, 6f), new Vector3(-8f, 1.6f, 6f));
            camera.transform.position = CityScene.CourseOrigin + eye;
            camera.transform.LookAt(CityScene.CourseOrigin + target);
        }

        var run = new SceneObject("Parkour Showcase Run").AddComponent<ParkourShowcaseRun>();
        run.Player = player;
        run.MoveKind = move;
    }
}
