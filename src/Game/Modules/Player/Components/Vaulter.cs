using System.Numerics;
using Brenvik.Player.DataAssets;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;

namespace Brenvik.Player.Components;

/// <summary>The measures of the obstacle in front of the player, metres and metres per second.</summary>
public struct ObstacleData
{
    public float ObjectHeight;
    public float ObjectDepth;
    public float ObjectWidth;
    public float ObjectTopHeight;
    public float ObjectDistance;
    public float PlayerSpeed;
}

/// <summary>A vault found by <see cref="Vaulter.TryVault"/>; points in world space.</summary>
public struct VaultData
{
    public bool IsValid;
    /// <summary>The landing spot behind the obstacle was free.</summary>
    public bool ExitIsCLear;
    public float VaultHeight;
    public float AttemptSpeed;
    public float TopHeight;
    public float InitialTopHeight;
    public float VaultDepth;
    public float VaultDistance;
    public Vector3 VaultCenterpoint;
    public Vector3 VaultDepthPoint;
    public Vector3 BottomHitPoint;
    /// <summary>Animator state of the chosen vault variant.</summary>
    public string? VaultActionStateName;
    /// <summary>The colliders the obstacle is made of. Each probe hands out a list of its own.</summary>
    public List<Collider> TargetObstacle;
}

/// <summary>
/// Measures the obstacle ahead with a fixed sequence of sphere, capsule and ray casts (distance, height, depth,
/// room above and beside, landing and take-off room, steps on top) and picks the vault variant that fits best.
/// No per-frame work: the states call <see cref="TryVault"/> on a vault, launch or takedown request.
/// </summary>
public class Vaulter : Component
{
    /// <summary>Radius of every sphere cast of the probe, metres.</summary>
    public const float SphereCastRadius = 0.15f;
    // Speed at which the probe reaches its full length and the allowed height and depth their maxima, m/s.
    private const float FullSpeed = 9f;

    public LayerMask Vaultables;
    /// <summary>The vault variants, in priority order for equal fits.</summary>
    public List<VaultActionSO> vaultActions = new();
    public float MaxObstacleCheckDistance = 3f;
    public float MinObstacleCheckDistance = 1f;
    public float MaxObstacleHeight = 3f;
    public float WidthCheckDistance = 3f;
    public float DepthCheckDistance = 3f;
    public float ObstacleCheckYOffset = 0f;
    public int RecursiveCheckLimit = 5;
    public float MaxVaultHeight = 1.5f;
    public float MaxVaultDepth = 3f;
    public float MinVaultDepth = 3f;
    public float MinTopHeight = 3f;
    /// <summary>Degrees: the front face must be steeper than this.</summary>
    public float MaxVaultObjectAngle = 60f;
    public float distancePenalty = 1f;
    public float heightPenalty = 1f;
    public float depthPenalty = 1f;
    public float topHeightPenalty = 1f;
    public float widthPenalty = 1f;

    // Working fields, kept between probes.
    public VaultActionSO? targetVaultAction;
    public VaultActionSO? lastBestMatch;
    public Transform? Transform;
    public bool EnableDebugging;
    public ObstacleData ObstacleData;
    public VaultData VaultData;
    public RaycastHit bottomHitInfo, heightHitInfo, widthHitInfo_L, widthHitInfo_R, depthHitInfo, topHeightHitInfo;
    public Vector3 leftWidthDirection, rightWidthDirection, backwardDirection;
    public Vector3 heightHitPoint, lastHeightHitPoint;
    public float playerMovementMagnitude;
    public float allowedVaultDepth;
    public float allowedVaultHeight;
    public int recursiveCheckCount;
    public bool isExitPointClear;

    // A cast that missed leaves its hit record empty; these keep the last points actually hit in this probe so
    // that an empty record is never read as a point at the world origin.
    private Vector3 _topPoint;
    private Vector3 _farEdgePoint;
    private bool _hasFarEdge;
    private Vector3 _depthDirection;
    private readonly Collider[] _overlapBuffer = new Collider[16];

    private const QueryTriggerInteraction NoTriggers = QueryTriggerInteraction.Ignore;

    /// <summary>Caches the transform and prepares the obstacle list. Called once by the controller.</summary>
    public void Init()
    {
        Transform = transform;
        VaultData.TargetObstacle = new List<Collider>(8);
    }

    /// <summary>
    /// Probes the obstacle ahead. <paramref name="ignoreClarity"/> lets a missing far edge or a blocked landing
    /// through (vault launches, takedowns) but asks for a lower obstacle. <paramref name="directionForDepth"/>
    /// is the direction across the obstacle; zero means the character's forward.
    /// </summary>
    public VaultData TryVault(float playerSpeed, bool ignoreClarity, Vector3 directionForDepth)
    {
        Transform ??= transform;
        VaultData.IsValid = false;
        // A result handed out earlier keeps its own list: a vault in progress never sees a later probe's colliders.
        VaultData.TargetObstacle = new List<Collider>(8);
        if (!isActiveAndEnabled) return VaultData;

        var t = Transform;
        rightWidthDirection = t.right;
        leftWidthDirection = -rightWidthDirection;
        var d = directionForDepth.LengthSquared() < 1e-10f ? t.forward : directionForDepth;
        _depthDirection = d;
        playerMovementMagnitude = playerSpeed;
        backwardDirection = -d;
        _hasFarEdge = false;

        if (!DistanceCheck()) return VaultData;
        if (!HeightCheck()) return VaultData;
        if (!DepthCheck(d) && !ignoreClarity) return VaultData;
        TopHeightCheck();
        WidthCheck();
        GetResults(playerSpeed);

        targetVaultAction = FindBestMatch(ObstacleData);
        // No variant to play (an empty list, or a single one that was the previous pick): no vault.
        if (targetVaultAction == null) return VaultData;

        if (!CheckObjectRequirements(ignoreClarity)) return VaultData;

        isExitPointClear = IsExitPointClear();
        if (!isExitPointClear && !ignoreClarity) return VaultData;
        if (!CheckObjectAngle()) return VaultData;

        recursiveCheckCount = 0;
        ProbeObjectRecursive(d);

        if (!isExitPointClear && !ignoreClarity) return VaultData;
        if (!IsEntryPointClear()) return VaultData;
        if (!CheckObjectRequirements(ignoreClarity)) return VaultData;

        SetAllVaultDataValues();
        return VaultData;
    }

    /// <summary>The requirement test on the current measures; with a launch the obstacle must be lower.</summary>
    public bool CheckObjectRequirements(bool isVaultLaunch)
    {
        var o = ObstacleData;
        float heightFactor = isVaultLaunch ? 0.7f : 1f;
        return o.ObjectDepth < allowedVaultDepth
            && o.ObjectHeight < allowedVaultHeight * heightFactor
            && o.ObjectWidth > 0.5f
            && o.ObjectTopHeight > MinTopHeight;
    }

    /// <summary>Probe length at this speed, metres.</summary>
    public float GetObstacleCheckDistance(float speed)
        => MinObstacleCheckDistance + Mathf.Clamp01(speed / FullSpeed) * (MaxObstacleCheckDistance - MinObstacleCheckDistance);

    private bool DistanceCheck()
    {
        var t = Transform!;
        float s = Mathf.Clamp01(playerMovementMagnitude / FullSpeed);
        allowedVaultDepth = MinVaultDepth + (MaxVaultDepth - MinVaultDepth) * s;
        allowedVaultHeight = 1f + (MaxVaultHeight - 1f) * s;
        float length = MinObstacleCheckDistance + (MaxObstacleCheckDistance - MinObstacleCheckDistance) * s;

        var origin = t.position + Vector3.UnitY * ObstacleCheckYOffset;
        var forward = t.forward;
        bool found = Physics.SphereCast(origin, SphereCastRadius, forward, out bottomHitInfo, length, Vaultables, NoTriggers);
        if (!found)
        {
            // Nothing at foot height: an obstacle with a gap below (a rail) is measured from the ground under it.
            var top = t.position + Vector3.UnitY * MaxVaultHeight;
            if (Physics.CapsuleCast(origin, top, 0.35f, forward, out var capsuleHit, length, Vaultables, NoTriggers))
            {
                found = Physics.Raycast(capsuleHit.point, -Vector3.UnitY, out bottomHitInfo, MaxVaultHeight, Vaultables, NoTriggers);
                bottomHitInfo.point += Vector3.UnitY * ObstacleCheckYOffset;
                bottomHitInfo.normal = backwardDirection;
            }
        }
        VaultData.BottomHitPoint = bottomHitInfo.point;
        return found;
    }

    private bool HeightCheck()
    {
        float h = MaxObstacleHeight + 0.6f;
        bool hit = Physics.SphereCast(bottomHitInfo.point + Vector3.UnitY * h, SphereCastRadius, -Vector3.UnitY,
            out heightHitInfo, h, Vaultables, NoTriggers);
        heightHitPoint = heightHitInfo.point;
        lastHeightHitPoint = heightHitPoint;
        if (hit) _topPoint = heightHitInfo.point;
        return hit;
    }

    private bool DepthCheck(Vector3 d)
    {
        float len = DepthCheckDistance;
        if (Physics.SphereCast(_topPoint, SphereCastRadius, d, out var across, len, Vaultables, NoTriggers)
            && Physics.SphereCast(across.point, SphereCastRadius, -d, out depthHitInfo, len, Vaultables, NoTriggers))
        {
            return KeepFarEdge();
        }
        // Nothing beyond, or nothing found on the way back: come back from the far end of the probe.
        bool hit = Physics.SphereCast(_topPoint + d * len, SphereCastRadius, -d, out depthHitInfo, len, Vaultables, NoTriggers);
        return hit && KeepFarEdge();
    }

    private bool KeepFarEdge()
    {
        _farEdgePoint = depthHitInfo.point;
        _hasFarEdge = true;
        return true;
    }

    private void TopHeightCheck()
        => Physics.SphereCast(_topPoint, SphereCastRadius, Vector3.UnitY, out topHeightHitInfo, MaxObstacleHeight, Vaultables, NoTriggers);

    private void WidthCheck()
    {
        float half = WidthCheckDistance * 0.5f;
        Physics.SphereCast(_topPoint, SphereCastRadius, leftWidthDirection, out widthHitInfo_L, half, Vaultables, NoTriggers);
        Physics.SphereCast(_topPoint, SphereCastRadius, rightWidthDirection, out widthHitInfo_R, half, Vaultables, NoTriggers);
    }

    private void GetResults(float speed)
    {
        var obstacle = VaultData.TargetObstacle;
        ObstacleData.PlayerSpeed = speed;
        if (bottomHitInfo.collider != null) ObstacleData.ObjectDistance = bottomHitInfo.distance;
        if (heightHitInfo.collider is { } top)
        {
            ObstacleData.ObjectHeight = heightHitInfo.point.Y - bottomHitInfo.point.Y;
            obstacle.Add(top);
        }
        ObstacleData.ObjectWidth = MeasureWidth(obstacle);
        float topHeight = MeasureTopHeight(obstacle);
        ObstacleData.ObjectTopHeight = topHeight;
        VaultData.InitialTopHeight = topHeight;
        if (depthHitInfo.collider != null) ObstacleData.ObjectDepth = Vector3.Distance(_topPoint, depthHitInfo.point);

        var rotation = Transform!.rotation;
        int n = Physics.OverlapBoxNonAlloc(heightHitPoint, new Vector3(1f, 0.3f, 1f), _overlapBuffer, rotation, Vaultables, NoTriggers);
        for (int i = 0; i < n; i++)
        {
            if (!obstacle.Contains(_overlapBuffer[i])) obstacle.Add(_overlapBuffer[i]);
            _overlapBuffer[i] = null!;
        }
    }

    private float MeasureWidth(List<Collider> obstacle)
    {
        float half = WidthCheckDistance * 0.5f;
        var left = widthHitInfo_L.collider;
        var right = widthHitInfo_R.collider;
        if (left != null && right != null)
        {
            obstacle.Add(left);
            obstacle.Add(right);
            return widthHitInfo_L.distance + widthHitInfo_R.distance;
        }
        if (left != null)
        {
            obstacle.Add(left);
            return widthHitInfo_L.distance + half;
        }
        if (right != null)
        {
            obstacle.Add(right);
            return widthHitInfo_R.distance + half;
        }
        return 4f;
    }

    // Room above the top; 5 stands for open sky beyond the up probe.
    private float MeasureTopHeight(List<Collider> obstacle)
    {
        if (topHeightHitInfo.collider is not { } ceiling) return 5f;
        obstacle.Add(ceiling);
        return Vector3.Distance(_topPoint, topHeightHitInfo.point);
    }

    /// <summary>
    /// The variant with the lowest match cost, skipping the previous pick so that two probes in a row never
    /// choose the same one; equal costs go to the earlier entry. Null when no variant is left.
    /// </summary>
    public VaultActionSO? FindBestMatch(ObstacleData data)
    {
        VaultActionSO? best = null;
        float bestCost = float.MaxValue;
        foreach (var action in vaultActions)
        {
            if (action == null || ReferenceEquals(action, lastBestMatch)) continue;
            float cost = CalculateMatchCost(action, data.ObjectDistance, data.ObjectHeight, data.ObjectDepth, data.ObjectTopHeight, data.ObjectWidth);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = action;
            }
        }
        if (best != null) lastBestMatch = best;
        return best;
    }

    /// <summary>Sum over the five measures of the distance to the variant's ideal, or the penalty outside its range.</summary>
    public float CalculateMatchCost(VaultActionSO action, float distance, float height, float depth, float topHeight, float width)
    {
        return Term(distance, action.Min_TargetDistance, action.Max_TargetDistance, action.TargetDistance, distancePenalty)
            + Term(height, action.Min_TargetHeight, action.Max_TargetHeight, action.TargetHeight, heightPenalty)
            + Term(depth, action.Min_TargetDepth, action.Max_TargetDepth, action.TargetDepth, depthPenalty)
            + Term(topHeight, action.Min_TargetTopHeight, action.Max_TargetTopHeight, action.TargetTopHeight, topHeightPenalty)
            + Term(width, action.Min_TargetWidth, action.Max_TargetWidth, action.TargetWidth, widthPenalty);

        static float Term(float value, float min, float max, float target, float penalty)
            => value >= min && value <= max ? MathF.Abs(target - value) : penalty;
    }

    /// <summary>The landing spot 0.85 m past the far edge, at take-off height, has room for the body and nothing below it.</summary>
    private bool IsExitPointClear()
    {
        // Without a far edge there is no landing spot to test.
        if (!_hasFarEdge) return false;
        var p = _farEdgePoint + _depthDirection * 0.85f - Vector3.UnitY * ObstacleData.ObjectHeight;
        if (Physics.CheckCapsule(p + Vector3.UnitY * 0.9f, p + Vector3.UnitY * 1.8f, 0.35f, Vaultables, NoTriggers)) return false;
        return !Physics.Raycast(p + Vector3.UnitY * 1.8f, -Vector3.UnitY, out _, 1.8f, Vaultables, NoTriggers);
    }

    /// <summary>The front face is steeper than <see cref="MaxVaultObjectAngle"/>.</summary>
    private bool CheckObjectAngle()
    {
        var n = bottomHitInfo.normal;
        var up = Transform!.up;
        float angle = 0f;
        if (n.LengthSquared() > 0f && up.LengthSquared() > 0f)
        {
            float cos = Vector3.Dot(Vector3.Normalize(n), Vector3.Normalize(up));
            angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        }
        return angle > MaxVaultObjectAngle;
    }

    /// <summary>Follows further steps on top of the obstacle, adding each rise to its height.</summary>
    private void ProbeObjectRecursive(Vector3 d)
    {
        var obstacle = VaultData.TargetObstacle;
        while (true)
        {
            recursiveCheckCount++;
            if (!Physics.Raycast(_topPoint + Vector3.UnitY * 0.1f, d, out bottomHitInfo, ObstacleData.ObjectDepth, Vaultables, NoTriggers)) return;
            var rise = bottomHitInfo.point;
            if (!Physics.SphereCast(rise + Vector3.UnitY * MaxObstacleHeight, SphereCastRadius, -Vector3.UnitY,
                    out heightHitInfo, MaxObstacleHeight, Vaultables, NoTriggers)) return;
            _topPoint = heightHitInfo.point;
            ObstacleData.ObjectHeight += heightHitInfo.point.Y - rise.Y;

            if (!DepthCheck(d)) return;
            TopHeightCheck();
            ObstacleData.ObjectTopHeight = MeasureTopHeight(obstacle);
            WidthCheck();
            ObstacleData.ObjectWidth = MeasureWidth(obstacle);

            isExitPointClear = IsExitPointClear();
            if (!(isExitPointClear && CheckObjectAngle() && recursiveCheckCount < RecursiveCheckLimit)) return;
        }
    }

    /// <summary>Room to take off: a body-sized sphere fits just above the top at its front and at the vault centre.</summary>
    private bool IsEntryPointClear()
    {
        var offset = Vector3.UnitY * 0.45f + _depthDirection * 0.1f;
        if (Physics.CheckSphere(lastHeightHitPoint + offset, 0.35f, Vaultables, NoTriggers)) return false;
        return !Physics.CheckSphere(GetWidthMidPoint() + offset, 0.35f, Vaultables, NoTriggers);
    }

    private void SetAllVaultDataValues()
    {
        VaultData.VaultActionStateName = targetVaultAction!.StateName;
        VaultData.VaultDepth = ObstacleData.ObjectDepth;
        VaultData.VaultDistance = ObstacleData.ObjectDistance;
        VaultData.VaultHeight = ObstacleData.ObjectHeight;
        VaultData.AttemptSpeed = ObstacleData.PlayerSpeed;
        // Without a far edge (a launch over something deeper than the probe) the edge is at least the probe's reach away.
        VaultData.VaultDepthPoint = _hasFarEdge ? _farEdgePoint : _topPoint + _depthDirection * DepthCheckDistance;
        VaultData.TopHeight = ObstacleData.ObjectTopHeight;
        VaultData.VaultCenterpoint = GetWidthMidPoint();
        VaultData.ExitIsCLear = isExitPointClear;
        VaultData.IsValid = true;
    }

    /// <summary>The middle of the free width at the top, moved halfway to the far edge; the top's front without a clear exit.</summary>
    private Vector3 GetWidthMidPoint()
    {
        float half = WidthCheckDistance * 0.5f;
        var left = widthHitInfo_L.collider != null ? widthHitInfo_L.point : _topPoint + leftWidthDirection * half;
        var right = widthHitInfo_R.collider != null ? widthHitInfo_R.point : _topPoint + rightWidthDirection * half;
        var m = (left + right) * 0.5f;
        if (_hasFarEdge) m = (m + _farEdgePoint) * 0.5f;
        return isExitPointClear ? m : heightHitPoint;
    }
}
