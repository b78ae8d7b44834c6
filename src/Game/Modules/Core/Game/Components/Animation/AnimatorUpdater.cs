using System.Numerics;
using Engine.Animation;
using Engine.Async;
using Engine.Core;
using Engine.Tweening;

namespace Brenvik.Core.Game;

/// <summary>
/// The one way game code drives a character's animator: cross-fades by state name, parameters by the hashes
/// taken when enabled, layer-weight tweens, controller overrides, foot IK, and the root motion of the latest
/// evaluation, which the owner applies (the animator never moves the character itself).
/// </summary>
public sealed class AnimatorUpdater : Component, IAnimatorMoveHandler
{
    public FootPlacementIK? IkHandler;
    public Animator? animator;

    // Parameter names, set per character.
    public string Movement = "";
    public string Direction = "";
    public string Ymovement = "";
    public string Blend_1 = "";
    public string Blend_2 = "";
    public string Layer0_IsFree = "";
    public string Layer1_IsFree = "";
    public string Mirror = "";
    public string Ragdolled = "";

    // Animator state names the states cross-fade to.
    public string Jump = "";
    public string Locomotion = "";
    public string Air = "";
    public string StartWallRunL = "";
    public string StartWallRunR = "";
    public string WallJumpL = "";
    public string WallJumpR = "";
    public string Landing = "";
    public string Slide = "";

    /// <summary>Seconds; damp time of damped float parameters.</summary>
    public float BlendSmoothing;

    public int movement;
    public int direction;
    public int yMovement;
    public int blend_1;
    public int blend_2;
    public int L0_IsFree;
    public int L1_IsFree;
    public int mirror;
    public int ragdolled;

    public TweenHandle tweenMotionHandler;
    public bool IgnoreMirrorAnimationEvents;
    public Quaternion RootMotion_RotationDelta = Quaternion.Identity;
    public Vector3 RootMotion_PositionDelta;
    public RuntimeAnimatorController? DefaultController;
    public Action? AnimatorEvent_One_CallBack;

    protected override void OnEnable() => HashAnimations();

    protected override void OnDisable()
    {
        if (tweenMotionHandler.isActive) tweenMotionHandler.Cancel();
    }

    public void HashAnimations()
    {
        movement = Animator.StringToHash(Movement);
        direction = Animator.StringToHash(Direction);
        yMovement = Animator.StringToHash(Ymovement);
        blend_1 = Animator.StringToHash(Blend_1);
        blend_2 = Animator.StringToHash(Blend_2);
        L0_IsFree = Animator.StringToHash(Layer0_IsFree);
        L1_IsFree = Animator.StringToHash(Layer1_IsFree);
        mirror = Animator.StringToHash(Mirror);
        ragdolled = Animator.StringToHash(Ragdolled);
    }

    /// <summary>Cross-fades the layer to the named state over <paramref name="time"/> seconds.</summary>
    public void CrossFade(string stateName, float time, int layer) => animator?.CrossFadeInFixedTime(stateName, time, layer);

    public void Play(string stateName) => animator?.Play(stateName);

    public bool IsCurrentState(string stateName, int layer)
        => animator != null && animator.GetCurrentAnimatorStateInfo(layer).IsName(stateName);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
        => animator != null ? animator.GetCurrentAnimatorStateInfo(layer) : default;

    /// <summary>Sets a float at once, or damped toward the value over <see cref="BlendSmoothing"/> (call it every frame).</summary>
    public void AnimatorFloatUpdate(int parameter, float value, bool updateInstantly)
    {
        if (animator == null) return;
        if (updateInstantly) animator.SetFloat(parameter, value);
        else animator.SetFloat(parameter, value, BlendSmoothing, Time.deltaTime);
    }

    public float GetAnimatorFloat(int parameter) => animator != null ? animator.GetFloat(parameter) : 0f;

    public void AnimatorBoolUpdate(int parameter, bool value) => animator?.SetBool(parameter, value);

    public bool AnimatorBool(int parameter) => animator != null && animator.GetBool(parameter);

    public bool GetRightFootDownParameter(int parameter) => AnimatorBool(parameter);

    public void AnimatorIntUpdate(int parameter, int value) => animator?.SetInteger(parameter, value);

    public void AnimatorTrigger(int parameter) => animator?.SetTrigger(parameter);

    public void SetSpeed(float speed)
    {
        if (animator != null) animator.speed = speed;
    }

    /// <summary>
    /// Tweens a layer's weight from where it is now, linearly, in game time. One handle serves every layer, so a
    /// new tween on any layer stops the running one.
    /// </summary>
    public void SetLayerWeight(int layer, float weight, float duration)
    {
        if (tweenMotionHandler.isActive) tweenMotionHandler.Cancel();
        var a = animator;
        if (a == null) return;
        // the one running tween writes to the animator and layer of its call, through a step made once
        _weightAnimator = a;
        _weightLayer = layer;
        tweenMotionHandler = Tween.Float(a.GetLayerWeight(layer), weight, duration, _writeLayerWeight);
    }

    private Animator? _weightAnimator;
    private int _weightLayer;
    private readonly Action<float> _writeLayerWeight;

    public AnimatorUpdater() => _writeLayerWeight = WriteLayerWeight;

    private void WriteLayerWeight(float w)
    {
        var a = _weightAnimator;
        if (EngineObject.Exists(a)) a!.SetLayerWeight(_weightLayer, w);
    }

    /// <summary>
    /// Swaps the controller: none restores <see cref="DefaultController"/> at once; another one is put in after
    /// <paramref name="delay"/> seconds of game time. Calls in quick succession all apply, as their delays run out.
    /// </summary>
    public void OverrideAnimations(RuntimeAnimatorController? overrideController, float delay)
    {
        var a = animator;
        if (a == null || ReferenceEquals(a.runtimeAnimatorController, overrideController)) return;
        if (overrideController == null)
        {
            a.runtimeAnimatorController = DefaultController;
            return;
        }
        SetAnimOverride(a, overrideController, delay).Forget("animator override");
    }

    private static async Task SetAnimOverride(Animator a, RuntimeAnimatorController overrideController, float delay)
    {
        await GameTask.Delay(delay);
        if (EngineObject.Exists(a)) a.runtimeAnimatorController = overrideController;
    }

    public void SetIKActive(bool value)
    {
        if (IkHandler != null) IkHandler.enabled = value;
    }

    public void SetIkStepDetectionQuality(bool highQuality) => SetIkStepDetectionQuality(highQuality ? 0.2f : 0.7f);

    public void SetIkStepDetectionQuality(float quality)
    {
        if (IkHandler != null) IkHandler.stepLength = quality;
    }

    /// <summary>Animation event at foot contacts: 1 means the right foot is down.</summary>
    public void SetRightFootDownParameter(int value)
    {
        if (IgnoreMirrorAnimationEvents) return;
        AnimatorBoolUpdate(mirror, value == 1);
    }

    /// <summary>Animation event: runs the callback a state has set, if any.</summary>
    public void AnimatorEvent_One() => AnimatorEvent_One_CallBack?.Invoke();

    void IAnimatorMoveHandler.OnAnimatorMove()
    {
        if (animator == null) return;
        RootMotion_PositionDelta = animator.deltaPosition;
        RootMotion_RotationDelta = animator.deltaRotation;
    }
}
