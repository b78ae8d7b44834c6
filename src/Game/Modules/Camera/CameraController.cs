/*
 * Turns look input into a yaw and pitch, writes them to the look pivot, and sets the rig's
 * distance, side, tilt and shake. Init has to come first: it finds the camera brain, remembers the
 * authored distances, applies the stored settings and takes the starting angles from the pivot.
 * From then on RecieveInput only stores input, and UpdateCameraController turns it into rotation
 * unless ignoreInput is set. A cinematic sets that flag, and the last overlapping one to end
 * clears it after lining the yaw up with the cinematic camera.
 */
using System.Numerics;
using Brenvik.Core.Global;
using Brenvik.Core.Shared;
using Engine.Async;
using Engine.Cameras;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;
using Engine.Tweening;

namespace Brenvik.GameCamera;

/// <summary>
/// The player's third-person camera on top of the virtual-camera rig: a look pivot turned by look input with
/// per-device sensitivity, the stored camera settings, follow distances, the wall-run tilt, shakes, a ragdoll
/// mode and the hand-over to and from the cinematic takedown camera. It has no frame callback of its own: the
/// player's controller calls <see cref="UpdateCameraController"/> at the end of its late update.
/// </summary>
public class CameraController : Component, IRecieveInput
{
    public Brenvik.Core.Global.Player? Player;
    /// <summary>The look pivot the virtual camera follows; its rotation is the look direction.</summary>
    public Transform? CameraTarget;
    /// <summary>The point on the character whose height (or, ragdolled, whole position) the pivot follows.</summary>
    public Transform? FollowTarget;
    /// <summary>Pitch limits, degrees.</summary>
    public float BottomClamp, TopClamp;
    public float lookSensitivity = 1f;
    public CameraBrain? CameraBrain;
    public VirtualCamera? VCam;
    public ThirdPersonFollow? ThirdPersonFollow;
    public ImpulseSource? ImpulseSource;
    public ImpulseListener? ImpulseListener;
    /// <summary>The cinematic takedown camera; its parent object is switched on for a cinematic.</summary>
    public Transform? CinematicCam;
    /// <summary>
    /// While set, CameraRotation is skipped entirely, so the pivot also stops following the
    /// character's height or position.
    /// </summary>
    public bool ignoreInput;
    public float CameraDistanceBlening = 2f;
    public float CameraIdleDistance = 2.5f;
    public float CameraSprintDistance = 4f;
    public float CombatCameraDistance = 6f;
    /// <summary>Tilt during a wall run, degrees, times the run's direction value.</summary>
    public float WallRunCameraTiltAmmount;
    /// <summary>Device of the last look input: 0 mouse, 1 gamepad and others, 2 touch.</summary>
    public int currentDevice;
    /// <summary>
    /// Degrees, and the authority on look direction: CameraRotation overwrites the pivot's rotation
    /// from them, so turning the pivot directly does not last.
    /// </summary>
    public float _cameraTargetYaw, _cameraTargetPitch;
    public Vector2 CameraLookInput;
    /// <summary>
    /// Tween_1 drives the distance and Tween_2 the tilt, so replacing one leaves the other running.
    /// </summary>
    public TweenHandle Tween_1, Tween_2;
    public CameraControllerState state = CameraControllerState.Default;

    // The distances the camera was authored with, for "CAMERADISTANCE" 1 after another value was applied.
    private float _configuredIdle, _configuredSprint, _configuredCombat;
    /// <summary>
    /// Also tells OnEnable that Init has run, since only Init leads to it being set.
    /// </summary>
    private bool _configuredKnown;
    private bool _listening;
    private readonly Action _reload;
    private readonly Action<float> _writeDistance, _writeTilt;

    public CameraController()
    {
        _reload = LoadSettingsFromPlayerPrefs;
        _writeDistance = SetCameraDistance;
        _writeTilt = v => { if (VCam != null) VCam.Dutch = v; };
    }

    /// <summary>Called by the player's controller while it initialises.</summary>
    public void Init()
    {
        var main = Camera.main;
        CameraBrain = main != null ? main.GetComponent<CameraBrain>() : null;
        if (CameraBrain == null) Log.Warning($"Camera controller '{gameObject.name}': the main camera has no camera brain; blend times are not set.");
        if (Player != null) Player.PlayerCamera = this;
        // Has to precede the settings load, which may overwrite the distances with a preset that
        // would then be remembered as authored.
        RememberConfiguredDistances();
        LoadSettingsFromPlayerPrefs();
        if (CameraTarget != null)
        {
            var e = CameraTarget.eulerAngles;
            _cameraTargetYaw = e.Y;
            // Makes the pitch signed so it can be compared with the clamps: an euler angle of 350
            // becomes -10.
            _cameraTargetPitch = Mathf.DeltaAngle(0f, e.X);
        }
        // Keeps a repeated Init from subscribing twice, which would reload the settings twice per
        // event.
        if (!_listening)
        {
            SettingsEvents.OnSettingsReloaded += _reload;
            _listening = true;
        }
    }

    protected override void OnEnable()
    {
        // A camera switched off and on again keeps following settings reloads once it has been initialised.
        if (_configuredKnown && !_listening)
        {
            SettingsEvents.OnSettingsReloaded += _reload;
            _listening = true;
        }
    }

    protected override void OnDisable()
    {
        if (_listening) SettingsEvents.OnSettingsReloaded -= _reload;
        _listening = false;
    }

    private void RememberConfiguredDistances()
    {
        // Only the first call records; by a later one the public fields may already hold a preset.
        if (_configuredKnown) return;
        _configuredIdle = CameraIdleDistance;
        _configuredSprint = CameraSprintDistance;
        _configuredCombat = CombatCameraDistance;
        _configuredKnown = true;
    }

    /// <summary>Reads the four stored camera settings and applies them.</summary>
    public void LoadSettingsFromPlayerPrefs()
    {
        lookSensitivity = PlayerPrefs.GetFloat(GameplayGlobal.Key(GameplayGlobal.PlayerPrefKeys.CAMERASENSITIVITY), 1f);
        // NaN or infinity would get into yaw and pitch through the multiplication and stay there,
        // as each frame adds to the previous angles.
        if (!float.IsFinite(lookSensitivity))
        {
            Log.Warning($"Stored camera sensitivity {lookSensitivity} is not a number; using 1.");
            lookSensitivity = 1f;
        }
        int shake = PlayerPrefs.GetInt(GameplayGlobal.Key(GameplayGlobal.PlayerPrefKeys.CAMERASHAKE), 1);
        // Switches off the receiving side only; CameraShake still generates its impulses.
        if (ImpulseListener != null) ImpulseListener.enabled = GameplayGlobal.IntToBool(shake);
        int side = PlayerPrefs.GetInt(GameplayGlobal.Key(GameplayGlobal.PlayerPrefKeys.CAMERASIDE), 2);
        if (ThirdPersonFollow != null)
        {
            // A stored value outside 0 to 2 leaves the side as it was.
            switch (side)
            {
                case 0: ThirdPersonFollow.CameraSide = 0.3f; break;
                case 1: ThirdPersonFollow.CameraSide = 0.5f; break;
                case 2: ThirdPersonFollow.CameraSide = 0.7f; break;
            }
        }
        int distance = PlayerPrefs.GetInt(GameplayGlobal.Key(GameplayGlobal.PlayerPrefKeys.CAMERADISTANCE), 1);
        // Changes only the target distances; the rig's current distance stays until
        // SetCameraDistance or TweenCameraDistance is called.
        switch (distance)
        {
            case 0: SetDistances(1.9f, 3f, 4.5f); break;
            case 2: SetDistances(4f, 6f, 8f); break;
            case 1:
                if (_configuredKnown) SetDistances(_configuredIdle, _configuredSprint, _configuredCombat);
                break;
        }
    }

    private void SetDistances(float idle, float sprint, float combat)
    {
        CameraIdleDistance = idle;
        CameraSprintDistance = sprint;
        CombatCameraDistance = combat;
    }

    public void RecieveInput(PlayerInputPayload PlayerInput)
    {
        CameraLookInput = PlayerInput.LookInputDirection;
        currentDevice = PlayerInput.CurrentDevice;
    }

    public void UpdateCameraController()
    {
        if (!ignoreInput) CameraRotation();
    }

    public void CameraRotation()
    {
        // Compares squared length, so input shorter than 0.1 is ignored: (0.05, 0.05) gives 0.005
        // and does not turn the camera.
        if (CameraLookInput.LengthSquared() >= 0.01f)
        {
            _cameraTargetYaw += getlookSensitivity() * CameraLookInput.X;
            _cameraTargetPitch -= CameraLookInput.Y * getlookSensitivity();
        }
        // Yaw gets the whole float range as limits and so can turn without a stop, while pitch is
        // held between the clamps.
        _cameraTargetYaw = MathUtils.ClampAngle(_cameraTargetYaw, float.MinValue, float.MaxValue);
        _cameraTargetPitch = MathUtils.ClampAngle(_cameraTargetPitch, BottomClamp, TopClamp);
        if (CameraTarget != null)
        {
            CameraTarget.rotation = Quaternion.Euler(_cameraTargetPitch, _cameraTargetYaw, 0f);
            if (FollowTarget != null)
            {
                var follow = FollowTarget.position;
                if (state == CameraControllerState.Ragdoll) CameraTarget.position = follow;
                else
                {
                    var p = CameraTarget.position;
                    CameraTarget.position = new Vector3(p.X, follow.Y, p.Z);
                }
            }
        }
        // Touch input is used once, so a drag does not keep turning the camera until new input
        // arrives; other devices keep their last value.
        if (currentDevice == 2) CameraLookInput = Vector2.Zero;
    }

    /// <summary>
    /// Degrees per unit of input for this frame. Only device 1 is scaled by time: at 60 frames per
    /// second the factor is 3 times the sensitivity, at 30 it is 6, so the turn per second stays
    /// equal. Unscaled time keeps that speed when the time scale changes.
    /// </summary>
    public float getlookSensitivity() => currentDevice switch
    {
        0 => lookSensitivity * 0.075f,
        1 => lookSensitivity * 3f * (Time.unscaledDeltaTime * 60f),
        2 => lookSensitivity * 0.5f,
        _ => 1f,
    };

    public void SetCameraDistance(float value)
    {
        if (ThirdPersonFollow != null) ThirdPersonFollow.CameraDistance = value;
    }

    public float GetCurrentDistance() => ThirdPersonFollow != null ? ThirdPersonFollow.CameraDistance : 0f;

    public void TweenCameraDistance(float value, float duration)
    {
        // The new tween starts from the distance reached so far, so interrupting one causes no
        // jump.
        if (Tween_1.isActive) Tween_1.Cancel();
        Tween_1 = Tween.Float(GetCurrentDistance(), value, duration, _writeDistance).SetEase(Ease.InOutSine);
    }

    public void TweenCameraTilt(float ammount, float duration)
    {
        if (Tween_2.isActive) Tween_2.Cancel();
        Tween_2 = Tween.Float(VCam != null ? VCam.Dutch : 0f, ammount, duration, _writeTilt).SetEase(Ease.InOutSine);
    }

    public void CameraShake(Vector3 velocity, float strenght, float duration)
    {
        if (ImpulseSource == null) return;
        // Velocity and duration are stored on the source, so they must be set before the impulse
        // is generated.
        ImpulseSource.DefaultVelocity = velocity;
        ImpulseSource.ImpulseDuration = duration;
        ImpulseSource.GenerateImpulseWithForce(strenght * 0.75f);
    }

    public void CameraShakeDelay(float delay, Vector3 velocity, float strenght, float duration) =>
        ShakeLater(delay, velocity, strenght, duration).Forget("delayed camera shake");

    private async Task ShakeLater(float delay, Vector3 velocity, float strenght, float duration)
    {
        await GameTask.Delay(delay);
        // The camera may have been destroyed during the wait.
        if (EngineObject.Exists(this)) CameraShake(velocity, strenght, duration);
    }

    public void SetCameraBlendTime(float time)
    {
        if (CameraBrain != null) CameraBrain.DefaultBlend = time;
    }

    public void SetupCinematicCam(float cameraAnimLenght)
    {
        ignoreInput = true;
        CinematicCam?.parent?.gameObject.SetActive(true);
        // Runs up to its first await before returning, so the running count and blend time are
        // already set when this method ends.
        FinishCinematicCamera(cameraAnimLenght).Forget("cinematic camera");
    }

    /// <summary>
    /// Cinematics whose length has not yet run out. With one of 3 seconds started at 0 and another
    /// at 2, the count falls to 1 at second 3 and hands back at second 5.
    /// </summary>
    private int _cinematicsRunning;

    public async Task FinishCinematicCamera(float animLenght)
    {
        _cinematicsRunning++;
        SetCameraBlendTime(0.5f);
        await GameTask.Delay(animLenght);
        if (!EngineObject.Exists(this)) return;
        _cinematicsRunning--;
        // A second cinematic started while this one ran keeps the screen: only the last one to end hands back.
        if (_cinematicsRunning > 0) return;
        // Levels the view and takes the cinematic camera's heading, so play resumes facing the
        // same way.
        _cameraTargetPitch = 0f;
        if (CinematicCam != null) _cameraTargetYaw = CinematicCam.eulerAngles.Y;
        // Set before the cinematic object is switched off, so that the blend back uses it.
        SetCameraBlendTime(0.75f);
        CinematicCam?.parent?.gameObject.SetActive(false);
        ignoreInput = false;
        await GameTask.Delay(1f);
        // The one-second wait outlasts the 0.75-second blend. A cinematic started meanwhile keeps
        // its own blend time.
        if (!EngineObject.Exists(this) || _cinematicsRunning > 0) return;
        SetCameraBlendTime(2f);
    }

    public void SyncGamePlayCameraToMainCamera()
    {
        if (CameraBrain != null) _cameraTargetYaw = CameraBrain.transform.eulerAngles.Y;
    }

    public void ChangeState(CameraControllerState newState)
    {
        state = newState;
        if (newState == CameraControllerState.Ragdoll)
        {
            if (ThirdPersonFollow != null) ThirdPersonFollow.CameraRadius = 0.08f;
        }
        else
        {
            // Default following never changes X and Z, so the sideways offset left by ragdoll
            // following is cleared here.
            if (CameraTarget != null && FollowTarget != null) CameraTarget.localPosition = new Vector3(0f, FollowTarget.position.Y, 0f);
            if (ThirdPersonFollow != null) ThirdPersonFollow.CameraRadius = 0.2f;
        }
    }

    public Vector2 GetOrientation() => new(_cameraTargetPitch, _cameraTargetYaw);

    /// <summary>
    /// Takes pitch in X and yaw in Y, as GetOrientation returns them; the pivot turns, and the
    /// pitch is clamped, at the next CameraRotation.
    /// </summary>
    public void SetOrientation(Vector2 orientation)
    {
        _cameraTargetPitch = orientation.X;
        _cameraTargetYaw = orientation.Y;
    }
}
