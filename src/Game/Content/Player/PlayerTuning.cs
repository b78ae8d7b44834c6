using System.Numerics;
using Brenvik.Content.Character;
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
    private static Dictionary<string, AttackActionSO>? _attacks;
    private static BaseTakeDownDataSO[]? _baseTakeDowns;
    private static EnvironmentalTakeDownDataSO[]? _environmentalTakeDowns;

    static PlayerTuning() => FrameLoop.Resetting += () =>
    {
        _ccData = null;
        _vaultActions = null;
        _tricks = null;
        _attacks = null;
        _baseTakeDowns = null;
        _environmentalTakeDowns = null;
    };

    /// <summary>The player character's tuning.</summary>
    public static CCDataSO CCData => _ccData ??= CreateCCData();

    /// <summary>The vault variants, in priority order for equal fits.</summary>
    public static IReadOnlyList<VaultActionSO> VaultActions => _vaultActions ??= CreateVaultActions();

    /// <summary>One air trick for every stick direction and trick button.</summary>
    public static IReadOnlyList<TrickDataSO> Tricks => _tricks ??= CreateTricks();

    /// <summary>The player's melee attacks by asset name, their follow-ups wired: Punch starts a chain.</summary>
    public static IReadOnlyDictionary<string, AttackActionSO> Attacks => _attacks ??= CreateAttacks();

    /// <summary>The attack a fight starts with.</summary>
    public static AttackActionSO StartingAttack => Attacks["Punch"];

    /// <summary>The attack on a fallen target.</summary>
    public static AttackActionSO StompAttack => Attacks["Stomp"];

    /// <summary>The attack on a standing target 4 m away or more.</summary>
    public static AttackActionSO LungeAttack_Mid => Attacks["Lunge_Punch"];

    /// <summary>Base takedowns: one from the front, one from behind.</summary>
    public static IReadOnlyList<BaseTakeDownDataSO> BaseTakeDowns => _baseTakeDowns ??= CreateBaseTakeDowns();

    /// <summary>One environmental takedown for each kind of surface (wall, slab, corner, window, railing, ledge).</summary>
    public static IReadOnlyList<EnvironmentalTakeDownDataSO> EnvironmentalTakeDowns => _environmentalTakeDowns ??= CreateEnvironmentalTakeDowns();

    private static CCDataSO CreateCCData()
    {
        var data = DataAsset.CreateInstance<CCDataSO>("CC_Player");
        // The crouch and slide capsule: the crawl tunnel is 1.3 m high, the standing capsule 1.8 m.
        data.Slide_Crouch_raius = 0.35f;
        data.Slide_Crouch_Height = 1.0f;
        data.TurnInPlaceSpeed = 360f;
        // A tap hops about 0.9 m; a full one-second charge clears about 2 m.
        data.MinJumpUpSpeed = 7.5f;
        data.MaxJumpUpSpeed = 11f;
        data.IdleGracePeriodOnHit = 1.0f;
        data.IdleGracePeriodOnDodge = 0.5f;
        data.DodgeEnemyXOffset = 0.8f;
        data.VaultLaunchTimeFactor = 0.12f;
        // The attack lunge closes most of a 6 m gap within the lunge punch's 0.35 s.
        data.LungeSpeed = 25f;
        // Landing on ground too steep to stand on starts the slide fast enough to carry on down it.
        data.ForcedSlideFowardSpeedBoost = 6f;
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

    // Attack input numbers of the follow-up tables.
    private const int Light = 0, Heavy = 1;

    private static Dictionary<string, AttackActionSO> CreateAttacks()
    {
        // Timings follow the clips: the hit lands at the clip's impact pose, the attack completes 0.3 s before
        // the clip ends so that a buffered follow-up chains in.
        AttackActionSO Attack(string name, float lunge, float complete, int reaction)
        {
            var a = DataAsset.CreateInstance<AttackActionSO>(name);
            a.AnimStateName = name;
            a.LungeTime = lunge;
            a.LookAtTime = MathF.Min(0.2f, lunge);
            a.CompleteTime = complete;
            a.Reaction = reaction;
            a.DodgeStartTime = MathF.Max(0f, lunge - 0.2f);
            return a;
        }
        static void Fling(AttackActionSO a, float force)
        {
            a.TriggerFling = true;
            a.TargetBodyPart = 2;
            a.FlingForce = force;
        }

        var punch = Attack("Punch", 0.25f, 0.6f, 0);
        var punch2 = Attack("Punch_2", 0.28f, 0.65f, 1);
        var punch3 = Attack("Punch_3", 0.32f, 0.7f, 4);
        // newtons on each bone of the core chain (mean mass 8.25 kg) for 0.2 s: the body leaves at about 4 m/s and
        // lands some 2 m off
        Fling(punch3, 200f);
        var heavyKick = Attack("Heavy_Kick", 0.4f, 0.8f, 4);
        Fling(heavyKick, 200f);
        var stomp = Attack("Stomp", 0.4f, 0.7f, 3);
        var lungePunch = Attack("Lunge_Punch", 0.35f, 0.8f, 2);

        punch.TransitionActions.Add(Light, punch2);
        punch.TransitionActions.Add(Heavy, heavyKick);
        punch2.TransitionActions.Add(Light, punch3);
        punch2.TransitionActions.Add(Heavy, heavyKick);
        punch3.TransitionActions.Add(Light, punch);
        punch3.TransitionActions.Add(Heavy, heavyKick);
        heavyKick.TransitionActions.Add(Light, punch);
        lungePunch.TransitionActions.Add(Light, punch2);
        lungePunch.TransitionActions.Add(Heavy, heavyKick);

        return new[] { punch, punch2, punch3, heavyKick, stomp, lungePunch }.ToDictionary(a => a.name);
    }

    private static BaseTakeDownDataSO[] CreateBaseTakeDowns()
    {
        // Start poses are the guest's sync-joint pose: in front of it facing back at it, or behind it facing its way.
        BaseTakeDownDataSO TakeDown(string kind, TakeDownAngle angle, Vector3 pos, Vector3 rot)
        {
            var t = DataAsset.CreateInstance<BaseTakeDownDataSO>("TD_" + kind);
            t.Attacker_StateName = $"TD_{kind}_Att";
            t.Victim_StateName = $"TD_{kind}_Vic";
            t.AttckerStartPos = pos;
            t.AttckerStartRot = rot;
            t.TriggerType = angle;
            t.CinematicTriggerType = CinematicCameraTriggerType.Sometimes;
            t.RagdollBlendDelay = 1.6f;
            t.RagdollBlendDuration = 0.4f;
            t.CameraAnimation = CameraShots.Get("Cam_TD_" + kind);
            return t;
        }

        return
        [
            TakeDown("Front", TakeDownAngle.Front, new Vector3(0f, 0f, 1.1f), new Vector3(0f, 180f, 0f)),
            TakeDown("Behind", TakeDownAngle.Behind, new Vector3(0f, 0f, -1.0f), Vector3.Zero),
        ];
    }

    private static EnvironmentalTakeDownDataSO[] CreateEnvironmentalTakeDowns()
    {
        // Poses relative to the anchor on the surface, z pointing into it: the victim close to the surface
        // facing out, the attacker a step further out facing in; x is mirrored for takedowns the other way.
        string[] kinds = ["Wall", "Slab", "Corner", "Window", "Railing", "Ledge"];
        var list = new EnvironmentalTakeDownDataSO[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var t = DataAsset.CreateInstance<EnvironmentalTakeDownDataSO>("TD_" + kinds[i]);
            t.Type = i + 1;
            t.Attacker_StateName = $"TD_{kinds[i]}_Att";
            t.Victim_StateName = $"TD_{kinds[i]}_Vic";
            bool ledge = kinds[i] == "Ledge";
            // At a ledge the anchor is the ground under the player and the victim stands between it and the drop.
            t.AttckerStartPos = ledge ? Vector3.Zero : new Vector3(0.3f, 0f, -1.4f);
            // Both turns are from the surface's outward direction, and each character faces against its own: the
            // victim with its back to the surface, the attacker facing it.
            t.AttckerStartRot = Vector3.Zero;
            t.VictimStartPos = ledge ? new Vector3(0f, 0f, 1.0f) : new Vector3(0f, 0f, -0.5f);
            t.VictimStartRot = Vector3.Zero;
            t.TriggerType = TakeDownAngle.Front;
            t.CinematicTriggerType = CinematicCameraTriggerType.Sometimes;
            t.RagdollBlendDelay = 1.6f;
            t.RagdollBlendDuration = 0.4f;
            t.CameraAnimation = CameraShots.Get("Cam_TD_" + kinds[i]);
            list[i] = t;
        }
        return list;
    }
}
