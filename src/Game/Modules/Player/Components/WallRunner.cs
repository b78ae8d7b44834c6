using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Brenvik.Player.Components;

/// <summary>The wall beside the player that a wall run follows.</summary>
public struct WallRunData
{
    /// <summary>The wall was found but no longer fits.</summary>
    public bool WallIsUnstable;
    /// <summary>The wall was lost.</summary>
    public bool ShouldStopWallRunning;
    /// <summary>Where the character should be to touch the wall.</summary>
    public Vector3 WallHugPosition;
    public bool IsValid;
    /// <summary>Mean of the upper and lower probe normals, normalised.</summary>
    public Vector3 WallAverageNormal;
    /// <summary>+1 wall on the right, −1 on the left, 0 none.</summary>
    public int WallDirection;
}

/// <summary>
/// Finds a wall to the character's right or left to run along, re-probes it while the run lasts, tells whether
/// it continues above and below, and offers a steering aid along a wall ahead. No per-frame work; every buffer
/// is allocated once, so the probes (run at every motor step in the air) allocate nothing.
/// </summary>
public class WallRunner : Component
{
    public LayerMask WallRunableLayer;
    /// <summary>Degrees the wall may turn away from the character's side.</summary>
    public float maxWallRunAngle = 45f;
    public float WallHuggingSharpness = 500f;
    /// <summary>Gap kept to the wall, metres.</summary>
    public float WallHuggingDistance = 0.02f;
    /// <summary>Height of the lower side probe above the feet, metres.</summary>
    public float BottomCheckSuppliment = 0.1f;
    public float wallRunningProbeSupliment = 0f;
    /// <summary>Extra probe length per unit of wall turn, metres.</summary>
    public float wallRunningProbeSuplimentScalingFactor = 25f;
    /// <summary>Side probe length beyond the capsule, metres.</summary>
    public float MaxCheckDistance = 0.3f;
    /// <summary>Least time between two successful finds, seconds.</summary>
    public float minCoolDown = 0.2f;
    public bool EnableDebugging = true;
    public Transform? Transform;
    public RaycastHit[] TopWallHits = new RaycastHit[5];
    public RaycastHit[] BottomWallHits = new RaycastHit[5];
    public RaycastHit[] TopWallLeverageHits = new RaycastHit[1];
    public RaycastHit[] BottomWallLeverageHits = new RaycastHit[1];
    public RaycastHit[] TopWallUpLeverageHits = new RaycastHit[1];
    public RaycastHit[] BottomWallUpLeverageHits = new RaycastHit[1];
    public float MinimumWallRunNormal = 0.85f;
    /// <summary>Seconds since the last successful find; starts high so the first probe runs at once.</summary>
    public float coolDown = 22f;
    public WallRunData wallRunData;

    // Half the capsule's width: the side probes reach this far to the capsule's surface.
    private const float CapsuleRadius = 0.35f;
    private const QueryTriggerInteraction NoTriggers = QueryTriggerInteraction.Ignore;
    private int _topCount, _bottomCount;

    /// <summary>Caches the transform and the facing limit. Called once by the controller.</summary>
    public void Init()
    {
        MinimumWallRunNormal = MathF.Cos(maxWallRunAngle * (MathF.PI / 180f));
        Transform = transform;
    }

    /// <summary>After the cool-down, looks for a wall on the right, then on the left; the right wins.</summary>
    public WallRunData TryWallRun(float deltaTime)
    {
        wallRunData.WallDirection = 0;
        wallRunData.WallIsUnstable = false;
        wallRunData.IsValid = false;
        if (enabled)
        {
            coolDown += deltaTime;
            if (coolDown >= minCoolDown)
            {
                CheckForWall(1);
                if (wallRunData.IsValid)
                {
                    coolDown = 0f;
                }
                else
                {
                    CheckForWall(-1);
                    if (wallRunData.IsValid) coolDown = 0f;
                }
            }
        }
        return wallRunData;
    }

    public bool AttemptWallRun(int direction)
    {
        CheckForWall(direction);
        return wallRunData.IsValid;
    }

    public void CheckForWall(int wallDirection)
    {
        wallRunData.IsValid = false;
        wallRunData.WallDirection = 0;
        if (DetectedWall(wallDirection, 0f) && CheckWallValidity(wallDirection))
        {
            wallRunData.WallDirection = wallDirection;
            wallRunData.IsValid = true;
        }
    }

    /// <summary>Re-probes the wall of a running wall run and updates <paramref name="data"/>.</summary>
    public void UpdateWallData(ref WallRunData data)
    {
        if (data.WallDirection == 0) return;
        if (!DetectedWall(data.WallDirection, wallRunningProbeSupliment))
        {
            data.ShouldStopWallRunning = true;
        }
        else if (CheckWallValidity(data.WallDirection))
        {
            data = wallRunData;
        }
        else
        {
            data.WallIsUnstable = true;
            data.ShouldStopWallRunning = true;
            data.WallDirection = 0;
            data.IsValid = false;
        }
    }

    /// <summary>The two side probes, upper at 1.8 m and lower at <see cref="BottomCheckSuppliment"/>; both must find the wall.</summary>
    public bool DetectedWall(int wallDirection, float supplement)
    {
        if (wallDirection == 0) return false;
        var t = Transform ??= transform;
        var side = t.right * wallDirection;
        float length = ProbeSupplement(wallDirection, supplement) + MaxCheckDistance + CapsuleRadius;
        _topCount = Physics.SphereCastNonAlloc(t.position + Vector3.UnitY * 1.8f, 0.1f, side, TopWallHits, length, WallRunableLayer, NoTriggers);
        _bottomCount = Physics.SphereCastNonAlloc(t.position + Vector3.UnitY * BottomCheckSuppliment, 0.1f, side, BottomWallHits, length, WallRunableLayer, NoTriggers);
        // A shape the probe starts inside (the ground under the lower probe) has no contact point: it sorts last
        // and never counts as the wall, so no hug position is read at the world origin.
        _topCount = ProbeHits.SortStartOverlapsLast(TopWallHits, _topCount);
        _bottomCount = ProbeHits.SortStartOverlapsLast(BottomWallHits, _bottomCount);
        return _topCount > 0 && _bottomCount > 0;
    }

    /// <summary>Computes the average normal and hug position; the wall must face the character's side within the angle limit.</summary>
    public bool CheckWallValidity(int wallDirection)
    {
        if (wallDirection == 0) return false;
        var t = Transform ??= transform;
        var top = TopWallHits[0];
        var bottom = BottomWallHits[0];
        var sum = top.normal + bottom.normal;
        float length = sum.Length();
        wallRunData.WallAverageNormal = length > 1e-5f ? sum / length : Vector3.Zero;
        wallRunData.WallHugPosition = bottom.point + bottom.normal * (WallHuggingDistance + CapsuleRadius);
        return Vector3.Dot(wallRunData.WallAverageNormal, t.right * -wallDirection) >= MinimumWallRunNormal;
    }

    /// <summary>Whether the wall continues above (top) and below (bottom) the character on that side.</summary>
    public (bool top, bool bottom) HasWallLeverage(int wallDirection)
    {
        if (wallDirection == 0) return (false, false);
        var t = Transform ??= transform;
        var side = t.right * wallDirection;
        float length = ProbeSupplement(wallDirection, wallRunningProbeSupliment) + MaxCheckDistance + CapsuleRadius;
        bool wallAbove = Physics.RaycastNonAlloc(t.position + Vector3.UnitY * 2f, side, TopWallLeverageHits, length, WallRunableLayer, NoTriggers) > 0;
        bool wallBelow = Physics.RaycastNonAlloc(t.position - Vector3.UnitY * 0.2f, side, BottomWallLeverageHits, length, WallRunableLayer, NoTriggers) > 0;
        var mid = t.position + t.up * 0.9f;
        bool blockedAbove = Physics.SphereCastNonAlloc(mid, CapsuleRadius, t.up, TopWallUpLeverageHits, 0.9f, WallRunableLayer, NoTriggers) > 0;
        bool blockedBelow = Physics.SphereCastNonAlloc(mid, CapsuleRadius, -t.up, BottomWallUpLeverageHits, 0.9f, WallRunableLayer, NoTriggers) > 0;
        return (wallAbove && !blockedAbove, wallBelow && !blockedBelow);
    }

    /// <summary>
    /// Steering aid: with a wall within 0.6 m ahead, the direction along it that agrees with the velocity
    /// (<paramref name="valid"/> true); otherwise zero.
    /// </summary>
    public Vector3 GetWallRunAidVector(Vector3 velocity, out bool valid)
    {
        valid = false;
        var t = Transform ??= transform;
        if (!Physics.Raycast(t.position, t.forward, out var hit, 0.6f, WallRunableLayer, QueryTriggerInteraction.UseGlobal)) return Vector3.Zero;
        valid = true;
        var along = Vector3.Cross(Vector3.UnitY, hit.normal);
        return Vector3.Dot(velocity, along) > 0f ? along : -along;
    }

    // The probes reach further the more the wall turns away from the character's side.
    private float ProbeSupplement(int wallDirection, float supplement)
    {
        if (!wallRunData.IsValid) return supplement;
        var t = Transform ??= transform;
        float facing = MathF.Abs(Vector3.Dot(wallRunData.WallAverageNormal, t.right * -wallDirection));
        return supplement + wallRunningProbeSuplimentScalingFactor * (1f - facing);
    }
}
