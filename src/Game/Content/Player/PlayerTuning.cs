using Brenvik.Player.DataAssets;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.Content.Player;

/// <summary>
/// The player's shipped tuning assets: one instance of each for the whole run, shared by reference by every
/// component that points at them (as an editor would hold them). Values not set here keep the class defaults.
/// </summary>
public static class PlayerTuning
{
    private static CCDataSO? _ccData;
    private static List<VaultActionSO>? _vaultActions;
    private static TrickDataSO[]? _tricks;

    static PlayerTuning() => FrameLoop.Resetting += () => { _ccData = null; _vaultActions = null; _tricks = null; };

    /// <summary>The player character's tuning.</summary>
    public static CCDataSO CCData => _ccData ??= CreateCCData();

    /// <summary>The vault variants, in priority order for equal fits.</summary>
    public static IReadOnlyList<VaultActionSO> VaultActions => _vaultActions ??= CreateVaultActions();

    /// <summary>One air trick for every stick direction and trick button.</summary>
    public static IReadOnlyList<TrickDataSO> Tricks => _tricks ??= CreateTricks();

    private static CCDataSO CreateCCData()
    {
        var data = DataAsset.CreateInstance<CCDataSO>("CC_Player");
        // The crouch and slide capsule: the crawl tunnel is 1.3 m high, the standing capsule 1.8 m.
        data.Slide_Crouch_raius = 0.35f;
        data.Slide_Crouch_Height = 1.0f;
        data.TurnInPlaceSpeed = 360f;
        data.IdleGracePeriodOnHit = 1.0f;
        data.IdleGracePeriodOnDodge = 0.5f;
        data.DodgeEnemyXOffset = 0.8f;
        data.VaultLaunchTimeFactor = 0.12f;
        // A wall run lasts at most 2 s and follows a gentle arc: up at first, then sinking.
        data.wallRunDuration = 2.0f;
        data.wallRunArcDuration = 2.0f;
        data.wallRunArcSpeed = 3f;
        data.WallRunArc = new AnimationCurve(new Keyframe(0f, 0.5f, -1f, -1f), new Keyframe(0.5f, 0f, -1.5f, -1.5f), new Keyframe(1f, -1f, -2f, -2f));
        return data;
    }

    private static List<VaultActionSO> CreateVaultActions()
    {
        var low = DataAsset.CreateInstance<VaultActionSO>("Vault_Low");
        low.StateName = "Vault_Low";
        SetRanges(low,
            distance: (0f, 3f, 1.0f), height: (0.3f, 1.0f, 0.7f), depth: (0.2f, 3f, 1.0f),
            topHeight: (1.9f, 5f, 5f), width: (0.5f, 4f, 4f));

        var high = DataAsset.CreateInstance<VaultActionSO>("Vault_High");
        high.StateName = "Vault_High";
        SetRanges(high,
            distance: (0f, 3f, 1.5f), height: (0.8f, 1.5f, 1.2f), depth: (0.2f, 3f, 1.2f),
            topHeight: (1.9f, 5f, 5f), width: (0.5f, 4f, 4f));

        // Both rise to the top and come down again: a parabola over the vault's normalised time.
        low.VaultTrajectory = Trajectory();
        high.VaultTrajectory = Trajectory();
        return [low, high];
    }

    private static AnimationCurve Trajectory()
        => new(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, -4f, -4f));

    private static void SetRanges(VaultActionSO v, (float min, float max, float ideal) distance,
        (float min, float max, float ideal) height, (float min, float max, float ideal) depth,
        (float min, float max, float ideal) topHeight, (float min, float max, float ideal) width)
    {
        (v.Min_TargetDistance, v.Max_TargetDistance, v.TargetDistance) = distance;
        (v.Min_TargetHeight, v.Max_TargetHeight, v.TargetHeight) = height;
        (v.Min_TargetDepth, v.Max_TargetDepth, v.TargetDepth) = depth;
        (v.Min_TargetTopHeight, v.Max_TargetTopHeight, v.TargetTopHeight) = topHeight;
        (v.Min_TargetWidth, v.Max_TargetWidth, v.TargetWidth) = width;
    }

    private static TrickDataSO[] CreateTricks()
    {
        var directions = Enum.GetValues<TrickDirection>();
        var buttons = Enum.GetValues<TrickButton>();
        var tricks = new TrickDataSO[directions.Length * buttons.Length];
        int i = 0;
        foreach (var direction in directions)
        {
            foreach (var button in buttons)
            {
                string stem = $"Trick_{direction}_{button}";
                var trick = DataAsset.CreateInstance<TrickDataSO>(stem);
                trick.StartAnimation = stem + "_Start";
                trick.LoopAnimation = stem + "_Loop";
                trick.EndAnimation = stem + "_End";
                trick.Direction = direction;
                trick.Button = button;
                // Flips and spins float a little; the tucked tricks (high hit box) keep the plain fall.
                trick.HitBoxModifier = button == TrickButton.Y && direction is (TrickDirection.Up or TrickDirection.Down)
                    ? HitBoxModifier.High
                    : HitBoxModifier.None;
                trick.DragOverride = trick.HitBoxModifier == HitBoxModifier.High ? 0f : 0.02f;
                tricks[i++] = trick;
            }
        }
        return tricks;
    }
}
