using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.Player.DataAssets;

/// <summary>
/// One vault variant: the range of each obstacle measure it accepts, the ideal value of each, its animator state
/// and path profile. Metres throughout. The vault probe picks the variant whose ideal values fit best.
/// </summary>
public class VaultActionSO : DataAsset
{
    public float Max_TargetDistance;
    public float Min_TargetDistance;
    public float Min_TargetHeight;
    public float Max_TargetHeight;
    public float Min_TargetDepth;
    public float Max_TargetDepth;
    public float Min_TargetTopHeight;
    public float Max_TargetTopHeight;
    public float Min_TargetWidth;
    public float Max_TargetWidth;

    public float TargetDistance;
    public float TargetHeight;
    public float TargetDepth;
    public float TargetTopHeight;
    public float TargetWidth;

    /// <summary>Animator state played for this vault.</summary>
    public string? StateName;
    /// <summary>The vault's path profile over normalised time.</summary>
    public AnimationCurve? VaultTrajectory;
}
