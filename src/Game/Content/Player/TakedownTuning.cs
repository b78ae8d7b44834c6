using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Player.Components;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Tweening;

namespace Brenvik.Content.Player;

/// <summary>The takedowns, grapple throw and launch-off as shipped: reaches, warps, spin and launch values, and the rig.</summary>
public static class TakedownTuning
{
    /// <summary>The grapple's spin never runs past this, seconds; its loop clip must not free the layer before it at full speed.</summary>
    public const float MaxSpinTime = 6f;
    /// <summary>Fastest spin, as a multiple of the loop's own speed.</summary>
    public const float MaxSpinSpeed = 2.5f;

    public static void Configure(CombatSequenceMotor motor, Vaulter vaulter, Transform cinematicRig, LegacyAnimation shots)
    {
        ArgumentNullException.ThrowIfNull(motor);
        motor.EntitiesLayer = LayerMask.Of(PlayerCharacter.CharacterLayer);
        motor.WorldLayer = LayerMask.Of(PlayerProbes.LevelLayer);
        motor.CinematicCam = cinematicRig;
        motor.CinematicAnimator = shots;
        motor.gameplaySoundsEventsChannel = GameChannels.GameplaySounds;
        motor.VaultMotor = vaulter;

        // From the air: a guest up to 6 m below and up to 6 m ahead along the camera.
        motor.AirTakeDownSearchRange = 3f;
        motor.AirTakeDownSearchDepth = 3f;
        motor.AirWarpSpeed = 14f;
        motor.MotionWarpBlend = 2f;
        motor.AirTakeDownEase = Ease.InOutSine;

        // The takedown and the grapple share a button: a takedown on someone close, a grapple on someone a step away.
        motor.BaseTakeDownSearchRange = 1.8f;
        motor.AllBaseTakeDowns = [.. PlayerTuning.BaseTakeDowns];
        motor.AutoFinisherChance = 0.15f;
        motor.BaseWarpSpeed = 8f;
        motor.BaseTakeDownMotionWarpEase = Ease.OutQuad;

        motor.VaultTargetCheckDistance = 6f;
        motor.maxAllowedHeight = 1.5f;
        // The victim lands just beyond the obstacle, not metres past it.
        motor.VictimIdealOffset = 0.9f;

        motor.EnvTakeDownMotionWarpEase = Ease.InOutSine;
        motor.AllEnvironmentalTakeDowns = [.. PlayerTuning.EnvironmentalTakeDowns];

        motor.GrappleSearchRange = 3f;
        // A guest counts as showing its back when the player stands within about 70 degrees behind it.
        motor.FacingBackThreshold = 0.35f;
        motor.MinSpinTime = 0.5f;
        motor.MaxSpinTime = MaxSpinTime;
        motor.MaxSpinSpeed = MaxSpinSpeed;
        motor.SpinBuildUpRate = 0.75f;
        motor.inputCompensation = 0f;
        motor.StartOffset = new Vector3(0f, 0f, 0.9f);

        motor.LaunchOffSearchRange = 3f;
        motor.DirectionalForce = 5f;
        motor.UpwardsForce = 9f;
        motor.EnemyPushForce = 2500f;
    }
}
