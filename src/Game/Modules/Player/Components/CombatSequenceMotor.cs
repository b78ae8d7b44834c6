/*
 * Chooses a partner for a two-character move and prepares that move's data when the player presses
 * for it. A Try method gathers colliders with an overlap query into a shared buffer, GetBestTarget
 * picks the guest into the caller's CoreSequenceData, and the method then checks its own ground
 * rules and returns a result struct. The base and environmental kinds also pick an asset by its
 * last-use stamp, fill a record kept between calls and place the camera rig. Init has to run
 * first, after the asset arrays are set, because it supplies Transform, the attacker and the
 * stamps.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Events.DataAssets;
using Brenvik.Player.DataAssets;
using Engine.Animation;
using Engine.Async;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Storage;
using Engine.Tweening;
using Random = Engine.Mathematics.Random;

namespace Brenvik.Player.Components;

/// <summary>The guest a sequence search chose and its collider; the sequence state owns one and the search fills it in place.</summary>
public sealed class CoreSequenceData
{
    /// <summary>
    /// GetBestTarget clears both fields before it looks, so a guest from an earlier press can't
    /// survive into a new search. The refusal paths that reject a found guest on ground rules clear
    /// them again.
    /// </summary>
    public ISequenceGuest? Target;
    public Collider? TargetCollider;
}

/// <summary>
/// The default value, with IsValid false, is the answer when the search finds no guest.
/// </summary>
public struct LaunchOffData
{
    public bool IsValid;
    /// <summary>The guest showed its back to the player when it was found.</summary>
    public bool IsFacingBack;
    /// <summary>
    /// Horizontal part of the unit direction from guest to player, negated when the guest showed
    /// its back. It is not normalised again after flattening, so it is shorter than 1 when the two
    /// stand at different heights.
    /// </summary>
    public Vector3 DirectionToPlayer;
    /// <summary>
    /// Taken before TryLaunchOff turns the guest towards the player, so it still holds the pose the
    /// guest was found in.
    /// </summary>
    public Quaternion GuestOriginalRotation;
}

public struct GrappleThrowData
{
    public bool IsValid;
    public bool IsFacingBack;
    /// <summary>
    /// For a guest found from behind this is the flattened direction to the player; otherwise it is
    /// the guest's own forward, unchanged.
    /// </summary>
    public Vector3 DirectionToPlayer;
    public Quaternion GuestOriginalRotation;
}

/// <summary>
/// The motor keeps one of these between calls, and a new attempt clears only IsValid. After a
/// failed attempt the other members can still hold the previous takedown's values, so read them
/// only when IsValid is true.
/// </summary>
public struct BaseTakeDownData
{
    public bool IsValid;
    public string? Attacker_StateName;
    public string? Victim_StateName;
    /// <summary>Seconds of the camera clip.</summary>
    public float CamAnimLenght;
    public bool TriggerCinematic;
    public float RagdollBlendDelay;
    public float RagdollBlendDuration;
}

/// <summary>
/// A refusal after the vault probe still fills Direction while IsValid stays false, so test IsValid
/// and not Direction.
/// </summary>
public struct VaultAttackData
{
    public bool IsValid;
    /// <summary>The player's facing after it turned to the guest.</summary>
    public Vector3 Direction;
    public Vector3 VictimIdealPos;
    /// <summary>
    /// Receives the same point as VictimIdealPos.
    /// </summary>
    public Vector3 AttackerIdealPos;
    /// <summary>
    /// Horizontal centre of the vaulted obstacle, taken at the height of the ideal position and not
    /// at the obstacle's top.
    /// </summary>
    public Vector3 VaultMidPoint;
}

/// <summary>
/// SetBestEnvironmentalTakeDown casts the value to int and compares it with the asset's Type, so
/// renumbering a member would detach the assets stored under its old number.
/// </summary>
public enum EnvrionmantalTakeDownType
{
    None = 0,
    Wall = 1,
    Slab = 2,
    Corner = 3,
    Window = 4,
    Railing = 5,
    Ledge = 6,
}

/// <summary>
/// There is no validity flag: Type None means no takedown. The motor reuses one record, so with
/// Type None the names, poses and delays may be left from an earlier takedown.
/// </summary>
public struct EnvironmantalTakeDownData
{
    public EnvrionmantalTakeDownType Type;
    /// <summary>+1, or −1 to play the pair mirrored.</summary>
    public int AnimationDirection;
    public string? Attacker_StateName;
    public string? Victim_StateName;
    public Vector3 AttackerStartPos;
    /// <summary>World direction the player ends up facing away from.</summary>
    public Vector3 AttckerStartRot;
    public Vector3 VictimStartPos;
    public Vector3 VictimStartRot;
    public float CamAnimLenght;
    public bool TriggerCinematic;
    public float RagdollBlendDelay;
    public float RagdollBlendDuration;
}

/// <summary>
/// Decides whether a two-character sequence can start and prepares it: finds the guest, checks the kind's ground
/// rules, picks the takedown asset (the least recently used), tells the guest and hands back the record the
/// sequence state plays. Six kinds: launch-off, grapple throw, base, air, vault and environmental takedowns (the
/// last classifies the surroundings with a fixed series of probes). Also places and loads the cinematic camera rig.
/// No per-frame work: the states call it on a press; only the vault takedown's blow lands later.
/// </summary>
public class CombatSequenceMotor : Component
{
    public LayerMask EntitiesLayer;
    public LayerMask WorldLayer;
    /// <summary>Plays the chosen takedown's shot on the cinematic rig.</summary>
    public LegacyAnimation? CinematicAnimator;
    public GameplaySoundsEventChannelSO? gameplaySoundsEventsChannel;
    /// <summary>Root of the cinematic rig: placed (and mirrored) at each takedown.</summary>
    public Transform? CinematicCam;
    /// <summary>
    /// Half the width of the search box and also how far its centre is pushed along the input, so
    /// the box starts at the player and doesn't surround it.
    /// </summary>
    public float AirTakeDownSearchRange;
    /// <summary>
    /// Half the height of the search box, whose centre is lowered by the same amount. With a depth
    /// of 5 the box runs from the player's position down to 10 m below it.
    /// </summary>
    public float AirTakeDownSearchDepth;
    public float AirWarpSpeed = 20f;
    public float MotionWarpBlend = 2f;
    public Ease AirTakeDownEase;
    public float BaseTakeDownSearchRange;
    public BaseTakeDownDataSO[] AllBaseTakeDowns = Array.Empty<BaseTakeDownDataSO>();
    /// <summary>Chance (0..1) that a light fling attack becomes a base takedown.</summary>
    public float AutoFinisherChance;
    public float BaseWarpSpeed = 20f;
    public Ease BaseTakeDownMotionWarpEase;
    public Vaulter? VaultMotor;
    public float VaultTargetCheckDistance = 6f;
    public float VaultWarpSpeed = 6f;
    public float maxAllowedHeight = 6f;
    /// <summary>
    /// Has two uses: a guest nearer than this to the vault's depth point gets moved, and the new
    /// spot lies this far beyond that point.
    /// </summary>
    public float VictimIdealOffset = 6f;
    public float wallCheckDistance = 3f;
    public float wallHeight = 1.8f;
    public float minCornerDepth = 1f;
    public float ObjectProbeDepth = 9f;
    public float maxRailingDepth = 0.3f;
    public float maxSlabHeight = 1.2f;
    public float legdeCheckDistance = 1.5f;
    public float minLedgeHeight = 1.5f;
    public Ease EnvTakeDownMotionWarpEase;
    public EnvironmentalTakeDownDataSO[] AllEnvironmentalTakeDowns = Array.Empty<EnvironmentalTakeDownDataSO>();
    public float GrappleSearchRange;
    /// <summary>Dot-product threshold for "the guest shows its back".</summary>
    public float FacingBackThreshold;
    public float MinSpinTime = 0.5f;
    public float MaxSpinTime = 10f;
    public float MaxSpinSpeed;
    public float SpinBuildUpRate;
    /// <summary>Degrees the grapple's release aim is turned by.</summary>
    public float inputCompensation;
    /// <summary>Host offset handed to the grapple-throw guest.</summary>
    public Vector3 StartOffset;
    public float LaunchOffSearchRange;
    public float DirectionalForce;
    public float UpwardsForce;
    public float EnemyPushForce;

    public Transform Transform = null!;
    public BaseTakeDownData _baseTakeDownData;
    public EnvironmantalTakeDownData _envrionmantalTakeDownData;
    /// <summary>
    /// Last use of each base takedown, index for index with AllBaseTakeDowns. Init seeds the values
    /// with small random numbers and a pick overwrites its entry with Time.time, so the lowest
    /// value marks the least recently used asset.
    /// </summary>
    public float[] baseTakeDownsTimeStamp = Array.Empty<float>();
    public float[] environmentalTakeDownsTimeStamp = Array.Empty<float>();
    /// <summary>
    /// The player's facing before TryVaultAttack turns it to the guest, kept so that a refused
    /// vault can restore it.
    /// </summary>
    public Vector3 forwardCache;
    public ITarget? Attacker;
    public bool EnableDebugging;
    /// <summary>When set, every search takes it as the guest without a test.</summary>
    public Component? overideTarget;

    /// <summary>
    /// Shared by all the overlap queries here and limited to 16 colliders. A query's count is only
    /// good until the next query, so GetBestTarget must run straight after it; it empties the slots
    /// it reads, which keeps no references to colliders.
    /// </summary>
    private readonly Collider[] _overlaps = new Collider[16];
    private const QueryTriggerInteraction NoTriggers = QueryTriggerInteraction.Ignore;
    private static readonly Vector3 Up = Vector3.UnitY;

    public void Init(ITarget attacker)
    {
        Transform = transform;
        // The first picks are drawn from the run's seed on a sequence of their own: a run repeats, and the game's
        // shared random numbers (people's walks, speeds) come out as they would without a player.
        var draws = new RandomSequence(Random.Seed ^ 0x5eed7d);
        baseTakeDownsTimeStamp = new float[AllBaseTakeDowns.Length];
        for (int i = 0; i < baseTakeDownsTimeStamp.Length; i++) baseTakeDownsTimeStamp[i] = draws.Value() * 0.999f;
        environmentalTakeDownsTimeStamp = new float[AllEnvironmentalTakeDowns.Length];
        for (int i = 0; i < environmentalTakeDownsTimeStamp.Length; i++) environmentalTakeDownsTimeStamp[i] = draws.Value() * 0.999f;
        // Detaching with the world pose kept stops the rig from following the player, and lets
        // PlaceRig write world poses and a mirror scale without a parent's scale mixing in.
        CinematicCam?.SetParent(null, true);
        Attacker = attacker;
    }

    /// <summary>
    /// Without stick input the player's forward stands in, since a zero vector would score 0
    /// against each guest and none would reach the 0.3 minimum.
    /// </summary>
    private Vector3 Fallback(Vector3 input) => input.LengthSquared() < 1e-10f ? Transform.forward : input;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // ---- the guest search ----

    private ISequenceGuest? Search(float range, Vector3 input, CoreSequenceData data)
    {
        int n = Physics.OverlapSphereNonAlloc(Transform.position, range, _overlaps, EntitiesLayer, NoTriggers);
        return GetBestTarget(n, input, data, false, false);
    }

    /// <summary>The best guest among the first <paramref name="count"/> colliders of the last overlap query.</summary>
    public ISequenceGuest? GetBestTarget(int count, Vector3 _input, CoreSequenceData data, bool ignoreClarity, bool ignoreHeight)
    {
        data.Target = null;
        data.TargetCollider = null;
        if (overideTarget != null)
        {
            // The forced guest skips the loop that normally empties the slots, so they are cleared
            // here.
            Array.Clear(_overlaps, 0, count);
            if (overideTarget is not ISequenceGuest forced)
            {
                Log.Error($"Takedowns on '{gameObject.name}': the forced target '{overideTarget.gameObject.name}' cannot take part in a sequence.");
                return null;
            }
            data.Target = forced;
            // May be null when the forced guest has no collider on its object; callers that need
            // the collider fall back to the guest itself.
            data.TargetCollider = overideTarget.gameObject.GetComponent<Collider>();
            return forced;
        }
        float bestScore = 0f;
        var own = Transform.root;
        var p = Transform.position;
        for (int i = 0; i < count; i++)
        {
            var c = _overlaps[i];
            _overlaps[i] = null!;
            if (c == null || c.transform.root == own) continue;
            var guest = c.gameObject.GetComponent<ISequenceGuest>();
            // A guest whose State is not None is already taken by a sequence and is passed over,
            // as is the player.
            if (guest == null || ReferenceEquals(guest, Attacker) || guest.State != SequenceVictimState.None) continue;
            var gp = guest.Position();
            // ignoreClarity skips the height limit as well as the cast, whatever ignoreHeight
            // says. The vault search relies on this because an obstacle has to stand in its way,
            // and it checks the height itself afterwards.
            if (!ignoreClarity)
            {
                var to = gp - p;
                // The cast stops 0.7 m short, twice the capsule's radius, so that geometry right
                // at the guest doesn't count as an obstruction. A guest 3 m away is checked over
                // 2.3 m; one within 0.7 m is not cast for at all.
                float dist = MathF.Max(to.Length() - 0.7f, 0f);
                if (dist > 0f && Physics.CapsuleCast(p + Up * 0.3f, p + Up * 1.8f, 0.35f, VectorMath.Normalized(to), out _, dist, WorldLayer))
                    continue;
                if (!ignoreHeight && MathF.Abs(gp.Y - p.Y) > 1f) continue;
            }
            // The score is the cosine of the angle between input and guest, and distance plays no
            // part in it. A guest 60° off scores 0.5 and qualifies; one 80° off scores about 0.17
            // and is dropped. On equal scores the earlier collider stays.
            float score = CalculateClosestToInput(guest, _input);
            if (score >= 0.3f && score > bestScore)
            {
                bestScore = score;
                data.Target = guest;
                data.TargetCollider = c;
            }
        }
        return data.Target;
    }

    /// <summary>
    /// Both vectors keep their vertical part, so a guest well above or below scores lower under a
    /// level input than one at the same bearing on level ground.
    /// </summary>
    public float CalculateClosestToInput(ISequenceGuest guest, Vector3 _input)
        => Vector3.Dot(VectorMath.Normalized(_input), VectorMath.Normalized(guest.Position() - Transform.position));

    // ---- launch-off and grapple throw ----

    public LaunchOffData TryLaunchOff(Vector3 _input, CoreSequenceData data)
    {
        _input = Fallback(_input);
        var guest = Search(LaunchOffSearchRange, _input, data);
        if (guest == null) return default;
        var g = guest.GuestTransform();
        var p = Transform.position;
        var dirToGuest = VectorMath.Normalized(guest.Position() - p);
        // Must be read before the guest is turned below: the back test compares with the facing
        // the guest had when found, and after the turn it would face the player in each case.
        var guestForward = g.forward;
        var result = new LaunchOffData { GuestOriginalRotation = g.rotation };
        var dirToPlayer = VectorMath.Normalized(p - guest.Position());
        g.rotation = QuaternionMath.LookRotation(Flat(dirToPlayer), Up);
        guest.NotifySequenceStart(SequenceType.LaunchOff, new Vector3(0f, 0f, 1.06052f), new Vector3(0f, 180f, 0f), Attacker!);
        result.IsFacingBack = Vector3.Dot(dirToGuest, guestForward) > FacingBackThreshold;
        // With its back shown, the guest gets the reversed direction, which points from the player
        // towards the guest.
        result.DirectionToPlayer = result.IsFacingBack ? -Flat(dirToPlayer) : Flat(dirToPlayer);
        result.IsValid = true;
        return result;
    }

    public GrappleThrowData TryGrappleThrow(Vector3 _input, CoreSequenceData data)
    {
        _input = Fallback(_input);
        var guest = Search(GrappleSearchRange, _input, data);
        if (guest == null) return default;
        var g = guest.GuestTransform();
        var p = Transform.position;
        var dirToGuest = VectorMath.Normalized(guest.Position() - p);
        var guestForward = g.forward;
        var result = new GrappleThrowData { GuestOriginalRotation = g.rotation };
        // A positive dot product means the guest looks the same way the player approaches, so its
        // back is turned. Only then is it rotated to face the player; a guest met from the front
        // keeps its pose.
        if (Vector3.Dot(dirToGuest, guestForward) > FacingBackThreshold)
        {
            var dirToPlayer = VectorMath.Normalized(p - guest.Position());
            g.rotation = QuaternionMath.LookRotation(Flat(dirToPlayer), Up);
            result.IsFacingBack = true;
            result.DirectionToPlayer = Flat(dirToPlayer);
        }
        else result.DirectionToPlayer = guestForward;
        // Sent after any turn, so the guest enters the sequence in its final rotation.
        guest.NotifySequenceStart(SequenceType.GrappleThrow, StartOffset, new Vector3(0f, 180f, 0f), Attacker!);
        result.IsValid = true;
        return result;
    }

    // ---- base takedown ----

    public BaseTakeDownData TryBaseTakeDown(Vector3 _input, CoreSequenceData data)
    {
        _input = Fallback(_input);
        _baseTakeDownData.IsValid = false;
        var guest = Search(BaseTakeDownSearchRange, _input, data);
        if (guest == null) return _baseTakeDownData;
        // The facing comes from the matched collider's transform where there is one, which may be
        // turned differently from the guest's own forward.
        var forward = data.TargetCollider != null ? data.TargetCollider.transform.forward : guest.Forward();
        var asset = GetBestTakeDown(guest.Position(), forward);
        // Without an asset there is nothing to play: no takedown, and the guest is left alone.
        if (asset == null)
        {
            data.Target = null;
            data.TargetCollider = null;
            return _baseTakeDownData;
        }
        // GetBestTakeDown has already written TriggerCinematic and CamAnimLenght into this record;
        // the rest is copied here and IsValid set before the guest is told.
        _baseTakeDownData.RagdollBlendDuration = asset.RagdollBlendDuration;
        _baseTakeDownData.RagdollBlendDelay = asset.RagdollBlendDelay;
        _baseTakeDownData.Attacker_StateName = asset.Attacker_StateName;
        _baseTakeDownData.Victim_StateName = asset.Victim_StateName;
        _baseTakeDownData.IsValid = true;
        guest.NotifySequenceStart(SequenceType.BaseTakeDown, asset.AttckerStartPos, asset.AttckerStartRot, Attacker!);
        return _baseTakeDownData;
    }

    /// <summary>The least recently used base takedown for attacking from the front or from behind; null when there is none.</summary>
    public BaseTakeDownDataSO? GetBestTakeDown(Vector3 targetPosition, Vector3 targetForward)
    {
        // The stamps get their length in Init, so a call before Init, or after the asset array was
        // replaced by one of another length, finds no takedown and doesn't index out of range.
        if (AllBaseTakeDowns.Length == 0 || baseTakeDownsTimeStamp.Length != AllBaseTakeDowns.Length) return null;
        var p = Transform.position;
        var dirFromTarget = VectorMath.Normalized(p - targetPosition);
        var dirToTarget = VectorMath.Normalized(targetPosition - p);
        // Both must hold: the player looks at the target, and the target looks away from the
        // player. With the player at the origin and the target at z = 2, both facing +z, the
        // products are 1 and −1, which is behind for any threshold below 1.
        bool behind = Vector3.Dot(dirToTarget, Transform.forward) > FacingBackThreshold
            && Vector3.Dot(targetForward, dirFromTarget) < -FacingBackThreshold;
        // Two candidates are tracked in one pass: the oldest that fits the angle, and the oldest
        // of all as a fallback. A set holding only front takedowns can therefore still answer an
        // attack from behind.
        int oldest = -1, matching = -1;
        for (int i = 0; i < AllBaseTakeDowns.Length; i++)
        {
            var a = AllBaseTakeDowns[i];
            if (a == null) continue;
            float stamp = baseTakeDownsTimeStamp[i];
            if (oldest < 0 || stamp < baseTakeDownsTimeStamp[oldest]) oldest = i;
            bool fits = behind ? a.TriggerType == TakeDownAngle.Behind : a.TriggerType != TakeDownAngle.Behind;
            if (fits && (matching < 0 || stamp < baseTakeDownsTimeStamp[matching])) matching = i;
        }
        int chosen = matching >= 0 ? matching : oldest;
        if (chosen < 0) return null;
        // Stamping at the moment of choice moves this asset to the back of the queue, even if the
        // sequence is cut short later.
        baseTakeDownsTimeStamp[chosen] = Time.time;
        var asset = AllBaseTakeDowns[chosen];
        _baseTakeDownData.TriggerCinematic = DecideCinematic(asset.CinematicTriggerType);
        PlaceRig(targetPosition, QuaternionMath.LookRotation(targetForward, Up), 1f, asset.CameraAnimation, out _baseTakeDownData.CamAnimLenght);
        return asset;
    }

    /// <summary>Whether this takedown is filmed: only with cinematic finishers switched on in the settings.</summary>
    public static bool DecideCinematic(CinematicCameraTriggerType type)
    {
        // A setting that was never saved reads as 0, so nothing is filmed until the player
        // switches it on.
        int on = PlayerPrefs.GetInt(GameplayGlobal.Key(GameplayGlobal.PlayerPrefKeys.CINEMATICFINISHERS), 0);
        if (on != 1) return false;
        // Types other than Always and Never are drawn by chance: a value above 0.1 passes, which
        // films about nine in ten.
        return type switch
        {
            CinematicCameraTriggerType.Always => true,
            CinematicCameraTriggerType.Never => false,
            _ => Random.value > 0.1f,
        };
    }

    /// <summary>
    /// Poses the rig and assigns the clip without starting it. A mirror of −1 flips the rig's local
    /// x axis so the shot matches a mirrored pair. Without a shot the length is 0 and the
    /// animator's clip is cleared, so an earlier shot can't remain.
    /// </summary>
    private void PlaceRig(Vector3 position, Quaternion rotation, float mirror, AnimationClip? shot, out float length)
    {
        length = shot != null ? shot.length : 0f;
        if (CinematicCam != null)
        {
            CinematicCam.localScale = new Vector3(mirror, 1f, 1f);
            CinematicCam.SetPositionAndRotation(position, rotation);
        }
        if (CinematicAnimator != null) CinematicAnimator.clip = shot;
    }

    // ---- air takedown ----

    public bool TryAirTakeDown(Vector3 _input, CoreSequenceData data)
    {
        _input = Fallback(_input);
        var flatDir = VectorMath.Normalized(Flat(_input));
        // The box is aligned to the world axes and not to the input; only its centre moves. With a
        // range of 3 and input along +z it covers z from 0 to 6 and x from −3 to 3, relative to
        // the player.
        var centre = Transform.position + flatDir * AirTakeDownSearchRange - new Vector3(0f, AirTakeDownSearchDepth, 0f);
        var half = new Vector3(AirTakeDownSearchRange, AirTakeDownSearchDepth, AirTakeDownSearchRange);
        int n = Physics.OverlapBoxNonAlloc(centre, half, _overlaps, Quaternion.Identity, EntitiesLayer, NoTriggers);
        // The height limit is off because the guests sought here are below the player, but the
        // path to them must still be free.
        var guest = GetBestTarget(n, _input, data, false, true);
        if (guest == null) return false;
        guest.NotifySequenceStart(SequenceType.AirTakeDown, Vector3.Zero, Vector3.Zero, Attacker!);
        return true;
    }

    // ---- vault takedown ----

    public VaultAttackData TryVaultAttack(Vector3 _input, CoreSequenceData data)
    {
        _input = Fallback(_input);
        int n = Physics.OverlapSphereNonAlloc(Transform.position, VaultTargetCheckDistance, _overlaps, EntitiesLayer, NoTriggers);
        var guest = GetBestTarget(n, _input, data, true, false);
        if (guest == null || VaultMotor == null) return default;
        var p = Transform.position;
        var gp = guest.Position();
        forwardCache = Transform.forward;
        // Turning comes before the probes because the blocking cast and the victim's spot both use
        // the forward read after the turn.
        var dir = VectorMath.Normalized(Flat(gp - p));
        SetFacing(dir);
        var fwd = Transform.forward;
        var vault = VaultMotor.TryVault(9f, false, Vector3.Zero);
        // Here a blocked path is wanted: without geometry between the two there is nothing to
        // vault, and the attempt is refused below.
        bool blocked = Physics.SphereCast(p + Up * 0.3f, 0.2f, fwd, out _, Vector3.Distance(p, gp), WorldLayer, NoTriggers);
        if (!blocked || MathF.Abs(gp.Y - p.Y) > 1f || vault.VaultHeight > maxAllowedHeight || !vault.IsValid
            || IsNPCBehindPoint(gp, vault.VaultDepthPoint, dir, 0.35f))
        {
            // Each refusal after the turn has to undo it, or a failed press would leave the player
            // facing the guest.
            SetFacing(forwardCache);
            data.Target = null;
            data.TargetCollider = null;
            return new VaultAttackData { Direction = fwd };
        }
        var victim = data.TargetCollider != null ? data.TargetCollider.gameObject.GetComponent<ITarget>() : guest as ITarget;
        // This kind sends the guest no NotifySequenceStart; the guest feels it only through this
        // blow half a second later. The task isn't awaited, so the record returns at once.
        if (victim != null) DelayedHit(0.5f, victim, dir).Forget("vault takedown blow");
        // A guest close to the depth point is moved clear of the obstacle and lowered by its
        // height plus 0.35 m. With an offset of 6 and a height of 1, a guest 2 m from the point is
        // given a spot 6 m beyond it and 1.35 m lower; one 7 m away keeps its own position.
        var ideal = Vector3.Distance(gp, vault.VaultDepthPoint) < VictimIdealOffset
            ? vault.VaultDepthPoint + fwd * VictimIdealOffset - Up * (vault.VaultHeight + 0.35f)
            : gp;
        return new VaultAttackData
        {
            IsValid = true,
            Direction = fwd,
            VictimIdealPos = ideal,
            AttackerIdealPos = ideal,
            VaultMidPoint = new Vector3(vault.VaultCenterpoint.X, ideal.Y, vault.VaultCenterpoint.Z),
        };
    }

    private void SetFacing(Vector3 forward)
    {
        // A zero direction, as when the guest is directly above or below, has no rotation to look
        // along, so the facing stays.
        if (forward.LengthSquared() < 1e-10f) return;
        var rot = QuaternionMath.LookRotation(forward, Up);
        var motor = GetComponent<Engine.Characters.KinematicCharacterMotor>();
        // When a character motor is present the rotation goes through it; the transform is written
        // directly only without one.
        if (motor != null) motor.SetRotation(rot);
        else Transform.rotation = rot;
    }

    /// <summary>True when the guest stands on the near side of <paramref name="referencePoint"/>, more than the threshold from it.</summary>
    public static bool IsNPCBehindPoint(Vector3 npcPos, Vector3 referencePoint, Vector3 forwardDirection, float distanceThreshold)
        => Vector3.Dot(VectorMath.Normalized(forwardDirection), VectorMath.Normalized(npcPos - referencePoint)) < 0f
           && Vector3.Distance(npcPos, referencePoint) > distanceThreshold;

    /// <summary>The vault takedown's blow, <paramref name="wait"/> seconds after it starts; a target gone meanwhile is skipped.</summary>
    public async Task DelayedHit(float wait, ITarget validTarget, Vector3 dir)
    {
        await GameTask.Delay(wait);
        // Player or target may have been destroyed, or the target become invincible, during the
        // wait, so this is tested after it and not at the start.
        if (!EngineObject.Exists(this) || !EngineObject.Exists(validTarget) || validTarget.Invincible) return;
        var hit = gameplaySoundsEventsChannel?.OnAttackHit;
        // Raised before RecieveHit so that listeners get the target's state from before the blow.
        hit?.Invoke(Transform.gameObject, true, validTarget.TargetState == TargetState.Default);
        validTarget.RecieveHit(3, dir, 0f, 2, false, Attacker!);
    }

    // ---- environmental takedown ----

    /// <summary>
    /// Classifies what stands around a guest close ahead: wall, corner, window, railing, slab or ledge, probing along
    /// the player's forward (the input is not used). A kind with no asset to play is no takedown.
    /// </summary>
    public EnvironmantalTakeDownData TryEnvironmantalTakeDown(Vector3 _input, CoreSequenceData data)
    {
        // A reference to the shared field, not a copy: Finish, Refuse and
        // SetBestEnvironmentalTakeDown read and change the same record, and Type carries the
        // classification between them.
        ref var rec = ref _envrionmantalTakeDownData;
        rec.Type = EnvrionmantalTakeDownType.None;
        rec.AnimationDirection = 0;
        var t = Transform;
        var p = t.position;
        var forward = t.forward;
        // The sphere is centred 0.6 m ahead with a radius of 1 m, so it reaches 1.6 m in front of
        // the player's position and 0.4 m behind it.
        int n = Physics.OverlapSphereNonAlloc(p + forward * 0.6f, 1f, _overlaps, EntitiesLayer, NoTriggers);
        var guest = GetBestTarget(n, forward, data, false, false);
        if (guest == null) return rec;
        var gp = guest.Position();
        if (Physics.SphereCast(p + Up * 0.3f, 0.2f, forward, out _, Vector3.Distance(p, gp), WorldLayer, NoTriggers)
            || MathF.Abs(gp.Y - p.Y) > 1f)
            return Refuse(data);

        float off = VaultMotor != null ? VaultMotor.ObstacleCheckYOffset : 0f;
        var root = Vector3.Zero;
        var rot = Vector3.Zero;

        // The wall: a low and a high probe that meet the same face.
        if (Physics.SphereCast(p + Up * off, 0.1f, forward, out var hit1, wallCheckDistance, WorldLayer)
            && Physics.SphereCast(p + Up * wallHeight, 0.1f, forward, out var hit2, hit1.distance + 0.3f, WorldLayer))
        {
            var n2 = hit2.normal;
            // Normals within about 45° of each other count as one face. The high probe goes only
            // 0.3 m further than the low hit, so a low obstacle with nothing above it never gets
            // here and is left to the vault test.
            if (Vector3.Dot(hit1.normal, n2) > 0.7f)
            {
                rec.Type = EnvrionmantalTakeDownType.Wall;
                root = new Vector3(hit2.point.X, p.Y, hit2.point.Z);
                rot = n2;
                var along0 = VectorMath.Normalized(Vector3.Cross(Up, hit1.normal));
                // Looks up to 2 m along the wall to one side; if something is in the way there,
                // the pair is played mirrored.
                rec.AnimationDirection = Physics.Raycast(hit2.point, -along0, 2f, WorldLayer) ? -1 : 1;
            }
            // The corner: a side surface across the wall's run, near where the guest stands.
            var along = rec.Type == EnvrionmantalTakeDownType.Wall ? VectorMath.Normalized(Vector3.Cross(Up, hit1.normal)) : Vector3.Zero;
            // Stepping out from the face by minCornerDepth lets the side casts run parallel to the
            // wall without starting in it.
            var cornerOrigin = hit2.point + n2 * minCornerDepth;
            bool sideHit = false;
            RaycastHit hit3 = default;
            // The run is nonzero only after the wall test passed, so a corner can't be found
            // without a wall. The second side is tried only when the first meets nothing.
            if (along != Vector3.Zero)
            {
                if (Physics.SphereCast(cornerOrigin, 0.1f, -along, out hit3, wallCheckDistance, WorldLayer))
                {
                    sideHit = true;
                    // Below 0.2 the two faces stand more than about 78° apart. A side wall at a
                    // right angle gives 0 and makes a corner; a surface at 45° gives about 0.71
                    // and leaves the type a wall, though it still counts as a side hit below.
                    if (Vector3.Dot(VectorMath.Normalized(n2), VectorMath.Normalized(hit3.normal)) < 0.2f)
                    {
                        rec.Type = EnvrionmantalTakeDownType.Corner;
                        rec.AnimationDirection = 1;
                    }
                }
                else if (Physics.SphereCast(cornerOrigin, 0.1f, along, out hit3, wallCheckDistance, WorldLayer))
                {
                    sideHit = true;
                    if (Vector3.Dot(VectorMath.Normalized(n2), VectorMath.Normalized(hit3.normal)) < 0.2f)
                    {
                        rec.Type = EnvrionmantalTakeDownType.Corner;
                        rec.AnimationDirection = -1;
                    }
                }
            }
            // Where the wall ends: a plain wall at the contact, or anchored on the wall 1.45 m from the side surface.
            if (sideHit)
            {
                // Checks that the wall still runs behind a point 1.45 m out from the side surface.
                // If it does, that point is moved back by minCornerDepth, undoing the earlier step
                // out, and becomes the root; if not, the root stays at the high probe's contact.
                var o = hit3.point + hit3.normal * 1.45f;
                if (!Physics.Raycast(o, -n2, 1.5f, WorldLayer)) rec.Type = EnvrionmantalTakeDownType.Wall;
                else
                {
                    root = new Vector3(o.X - n2.X * minCornerDepth, p.Y, o.Z - n2.Z * minCornerDepth);
                    rot = n2;
                }
            }
        }

        if (rec.Type != EnvrionmantalTakeDownType.None)
        {
            // Only the level part of the normal is used, so a leaning wall doesn't tilt the pair.
            // A normal with no level part falls back to the direction opposite the player's
            // forward.
            rot = Flat(rot);
            if (rot.LengthSquared() < 1e-10f) rot = -forward;
            return Finish(guest, data, root, rot);
        }

        // An obstacle: window, railing or slab, measured as a vault across it.
        if (VaultMotor != null)
        {
            // The cast's own result is not tested; only its normal is passed on, and vault.IsValid
            // decides whether there is an obstacle.
            Physics.SphereCast(p + Up * off, 0.1f, forward, out var objectHit, VaultMotor.MaxObstacleCheckDistance, WorldLayer);
            var nrm = objectHit.normal;
            var vault = VaultMotor.TryVault(ObjectProbeDepth, true, -nrm);
            if (vault.IsValid)
            {
                var bhp = vault.BottomHitPoint;
                // Stands for "not set" and is replaced in each branch that chooses a kind, so it
                // never reaches the root position.
                float rootY = float.NaN;
                // The order decides between overlapping kinds: window, then railing, then slab.
                // With the default limits, an obstacle 0.9 m high with a clear exit that fails the
                // window test is a railing at a depth of 0.2 and a slab at 0.5.
                if (vault.ExitIsCLear && vault.TopHeight > 0.6f && vault.TopHeight < 4.9f)
                {
                    rec.Type = EnvrionmantalTakeDownType.Window;
                    rootY = bhp.Y + vault.VaultHeight + off - 1f - 0.25f;
                }
                else if (vault.ExitIsCLear && vault.VaultDepth < maxRailingDepth && vault.VaultHeight > 0.3f && vault.VaultHeight < 1.2f)
                {
                    rec.Type = EnvrionmantalTakeDownType.Railing;
                    rootY = bhp.Y - off;
                }
                else if (vault.VaultHeight > 0.4f && vault.VaultHeight < maxSlabHeight)
                {
                    rec.Type = EnvrionmantalTakeDownType.Slab;
                    rootY = bhp.Y + vault.VaultHeight + off - 1f - 0.25f;
                }
                if (rec.Type != EnvrionmantalTakeDownType.None)
                {
                    root = new Vector3(bhp.X, rootY, bhp.Z);
                    rot = Flat(nrm);
                    if (rot.LengthSquared() < 1e-10f) rot = -forward;
                    rec.AnimationDirection = 1;
                    return Finish(guest, data, root, rot);
                }
            }
        }

        // A ledge: ground here, and none close below the point ahead.
        var g0 = p + Up * 0.5f;
        // The ray starts 0.5 m above the player's position and is 1 m long, so ground must lie no
        // more than 0.5 m below it. A player in the air is refused here.
        if (!Physics.Raycast(g0, -Up, out var ground, 1f, WorldLayer)) return Refuse(data);
        // With the default 1.5 the ray ahead ends 1 m below the player's position. A floor 0.9 m
        // down is hit and is no ledge; one 1.2 m down is missed and counts as a drop.
        bool drop = !Physics.Raycast(g0 + forward * legdeCheckDistance, -Up, out var below, minLedgeHeight, WorldLayer)
            || ground.point.Y - below.point.Y >= minLedgeHeight;
        if (!drop) return Refuse(data);
        rec.Type = EnvrionmantalTakeDownType.Ledge;
        // The ledge has no surface normal to face along, so the takedown is aligned with the level
        // direction from guest to player.
        var d = VectorMath.Normalized(p - gp);
        rot = new Vector3(d.X, 0f, d.Z);
        rec.AnimationDirection = 1;
        return Finish(guest, data, ground.point, rot);
    }

    /// <summary>
    /// Drops the guest from the caller's data along with the type, so that a refused takedown
    /// leaves no partner selected.
    /// </summary>
    private EnvironmantalTakeDownData Refuse(CoreSequenceData data)
    {
        _envrionmantalTakeDownData.Type = EnvrionmantalTakeDownType.None;
        _envrionmantalTakeDownData.AnimationDirection = 0;
        data.Target = null;
        data.TargetCollider = null;
        return _envrionmantalTakeDownData;
    }

    private EnvironmantalTakeDownData Finish(ISequenceGuest guest, CoreSequenceData data, Vector3 root, Vector3 rot)
    {
        // The asset is settled before the guest is told, so a kind without an asset leaves the
        // guest out of any sequence.
        if (!SetBestEnvironmentalTakeDown(guest.Position(), guest.Forward(), root, rot)) return Refuse(data);
        guest.NotifySequenceStart(SequenceType.EnvironmentalTakeDown, Vector3.Zero, Vector3.Zero, Attacker!);
        return _envrionmantalTakeDownData;
    }

    /// <summary>
    /// Fills the record from the least recently used asset of the classified kind, turning its relative poses into
    /// world poses at <paramref name="envRootPos"/> facing out along <paramref name="envRot"/> (side offsets mirrored
    /// for a mirrored takedown), and places the cinematic rig. False when no asset is of that kind.
    /// </summary>
    public bool SetBestEnvironmentalTakeDown(Vector3 targetPosition, Vector3 targetForward, Vector3 envRootPos, Vector3 envRot)
    {
        ref var rec = ref _envrionmantalTakeDownData;
        int type = (int)rec.Type, chosen = -1;
        // Type and AnimationDirection must be set by the caller beforehand. Bounding by both
        // arrays means that without stamps nothing is chosen, and on equal stamps the lower index
        // wins.
        for (int i = 0; i < AllEnvironmentalTakeDowns.Length && i < environmentalTakeDownsTimeStamp.Length; i++)
        {
            var a = AllEnvironmentalTakeDowns[i];
            if (a == null || a.Type != type) continue;
            if (chosen < 0 || environmentalTakeDownsTimeStamp[i] < environmentalTakeDownsTimeStamp[chosen]) chosen = i;
        }
        if (chosen < 0) return false;
        environmentalTakeDownsTimeStamp[chosen] = Time.time;
        var asset = AllEnvironmentalTakeDowns[chosen];
        rec.RagdollBlendDuration = asset.RagdollBlendDuration;
        rec.RagdollBlendDelay = asset.RagdollBlendDelay;
        rec.Attacker_StateName = asset.Attacker_StateName;
        rec.Victim_StateName = asset.Victim_StateName;
        float a1 = rec.AnimationDirection;
        // Positions use the rotation facing into the surface, facings the one looking out. With
        // envRot along +z, an offset of (0.5, 0, −1) becomes (−0.5, 0, 1), a metre out from the
        // root; mirrored, it becomes (0.5, 0, 1).
        var qIn = QuaternionMath.LookRotation(-envRot, Up);
        var q = QuaternionMath.LookRotation(envRot, Up);
        var ap = asset.AttckerStartPos;
        var vp = asset.VictimStartPos;
        rec.AttackerStartPos = envRootPos + Vector3.Transform(new Vector3(ap.X * a1, ap.Y, ap.Z), qIn);
        rec.VictimStartPos = envRootPos + Vector3.Transform(new Vector3(vp.X * a1, vp.Y, vp.Z), qIn);
        var ar = asset.AttckerStartRot;
        var vr = asset.VictimStartRot;
        // The asset's angles become a world direction, not angles. Only the yaw changes sign when
        // mirrored, in step with the flipped side offset.
        rec.AttckerStartRot = Vector3.Transform(Vector3.UnitZ, q * QuaternionMath.Euler(ar.X, ar.Y * a1, ar.Z));
        rec.VictimStartRot = Vector3.Transform(Vector3.UnitZ, q * QuaternionMath.Euler(vr.X, vr.Y * a1, vr.Z));
        rec.TriggerCinematic = DecideCinematic(asset.CinematicTriggerType);
        // The rig shares the pair's root, outward rotation and mirror sign, so the shot stays
        // lined up with both characters.
        PlaceRig(envRootPos, q, a1, asset.CameraAnimation, out rec.CamAnimLenght);
        return true;
    }
}
