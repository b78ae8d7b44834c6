using System.Numerics;
using Engine.Core;

namespace Brenvik.Events.DataAssets;

/// <summary>
/// The hooks that gameplay raises for sounds and effects. A raiser tests a hook for a listener and calls it;
/// hearers add and remove their handlers. The object is the scene object of the character concerned.
/// </summary>
public sealed class GameplaySoundsEventChannelSO : DataAsset
{
    /// <summary>Object, jump strength 0.6 to 1.</summary>
    public Action<SceneObject, float>? OnJump;
    /// <summary>Object, kind: 0 landing, 1 roll.</summary>
    public Action<SceneObject, int>? OnLand;
    public Action<SceneObject>? OnStartFall;
    public Action<SceneObject>? OnEndFall;
    public Action<SceneObject>? OnSlideStart;
    public Action<SceneObject>? OnSlideEnd;
    public Action<SceneObject>? OnRagdollStart;
    public Action<SceneObject>? OnRagdollEnd;
    /// <summary>World position of the step.</summary>
    public Action<Vector3>? OnWallRunStep;
    public Action<SceneObject>? OnWallRunStart;
    public Action<SceneObject>? OnWallRunEnd;
    public Action<SceneObject>? OnClothesRussle;
    /// <summary>Position of the attacker, whether the attacker is the player.</summary>
    public Action<Vector3, bool>? OnAttackSwing;
    /// <summary>Attacker's object, heavy hit (the attack flings its target), whether the target is standing.</summary>
    public Action<SceneObject, bool, bool>? OnAttackHit;
    public Action<Vector3>? OnCrackSoundNeeded;
    public Action<Vector3>? OnCatchSoundNeeded;
    public Action<Vector3>? OnSlamSoundNeeded;
}
