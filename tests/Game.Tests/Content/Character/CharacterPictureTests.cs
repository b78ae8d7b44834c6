using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Character;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Game.Tests.Content.Character;

/// <summary>The character drawn skinned on the GPU in three clips, read back from the game's screenshots.</summary>
[Collection(GameCollection.Name)]
public sealed class CharacterPictureTests : FrameTest
{
    private readonly string _dir;

    public CharacterPictureTests() => _dir = Owned(new TempFolder("brenvik-poses-")).Path;

    /// <summary>Screen point (image pixels, top-left origin) of the middle of a bone segment in a pose scene, worked out headless.</summary>
    private static (int x, int y) Where(string scene, string from, string to)
    {
        FrameLoop.ResetAll();
        GameContent.Register();
        App.SetScreenSize(1280, 720);
        SceneManager.LoadSceneNow(scene);
        Tick();
        var anim = SceneObject.FindObjectOfType<Animator>()!;
        var mid = (anim.GetBoneTransform("mixamorig:" + from)!.position + anim.GetBoneTransform("mixamorig:" + to)!.position) * 0.5f;
        var s = Camera.main!.WorldToScreenPoint(mid);
        return ((int)MathF.Round(s.X), (int)MathF.Round(720f - s.Y));
    }

    private static bool IsSkin(Texture2D img, (int x, int y) p)
    {
        int skin = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                Color c = img.GetPixel(Math.Clamp(p.x + dx, 0, img.width - 1), Math.Clamp(p.y + dy, 0, img.height - 1));
                // warm skin: red well above blue (sky is blue, the street grey)
                if (c.r > c.b + 0.12f && c.r > 0.25f) skin++;
            }
        return skin >= 5;
    }

    [WindowFact]
    public void ThreeClips_MoveTheSkinnedLimbs_WhereTheirBonesGo()
    {
        var shots = new Dictionary<string, Texture2D>();
        foreach (var (scene, _, _, _) in CharacterPoseScene.Poses)
        {
            string shot = Path.Combine(_dir, scene + ".png");
            var run = WindowFactAttribute.RunGame(_dir, TimeSpan.FromMinutes(2), "--scene", scene, "--frames", "5", "--screenshot", shot);
            Assert.True(run.ExitCode == 0, $"{scene}: the game exited with {run.ExitCode}: {run.Output}");
            shots[scene] = ImageFile.Read(shot)!;
        }
        try
        {
            // The kicking shin and the punching forearm are drawn where their bones are, and not in the idle picture.
            var shin = Where("Pose_Kick", "RightLeg", "RightFoot");
            Assert.True(IsSkin(shots["Pose_Kick"], shin), $"no leg at {shin} in the kick");
            Assert.False(IsSkin(shots["Pose_Idle"], shin), $"a leg at {shin} while idle");
            var forearm = Where("Pose_Punch", "RightForeArm", "RightHand");
            Assert.True(IsSkin(shots["Pose_Punch"], forearm), $"no arm at {forearm} in the punch");
            Assert.False(IsSkin(shots["Pose_Idle"], forearm), $"an arm at {forearm} while idle");
            // The standing thigh is where the idle pose puts it.
            var thigh = Where("Pose_Idle", "LeftUpLeg", "LeftLeg");
            Assert.True(IsSkin(shots["Pose_Idle"], thigh), $"no thigh at {thigh} while idle");

            // The pictures differ where the limbs move: enough changed pixels between each pair.
            foreach (var (a, b) in new[] { ("Pose_Idle", "Pose_Kick"), ("Pose_Idle", "Pose_Punch"), ("Pose_Kick", "Pose_Punch") })
            {
                int changed = 0;
                for (int y = 0; y < 720; y += 4)
                    for (int x = 0; x < 1280; x += 4)
                        if (IsSkin(shots[a], (x, y)) != IsSkin(shots[b], (x, y))) changed++;
                Assert.True(changed > 150, $"{a} and {b} differ in only {changed} samples");
            }
        }
        catch
        {
            foreach (var kv in shots) File.Copy(Path.Combine(_dir, kv.Key + ".png"), Path.Combine(Path.GetTempPath(), kv.Key + "-failed.png"), true);
            throw;
        }
    }
}
