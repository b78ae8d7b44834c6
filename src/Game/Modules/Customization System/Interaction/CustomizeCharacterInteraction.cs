using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Core.Shared.CustomizationSystem;
using Engine.Cameras;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

namespace Brenvik.CustomizationSystem.Interaction;

/// <summary>
/// The customization booth: using it frames the booth's body and face views for the screen's shape, opens the
/// customization screen with the booth's session number, brings the character onto the booth's sync joint and
/// lets the screens' view input turn the character and raise or lower the booth. The session ends when the look
/// manager finishes (bakes) the look, whether the player finished or cancelled.
/// </summary>
public sealed class CustomizeCharacterInteraction : Component, IInteractable
{
    /// <summary>Turn rate of the view input, degrees per second at full deflection.</summary>
    public const float ViewTurnSpeed = 150f;
    /// <summary>Rise and fall of the booth under the view input, metres per second at full deflection.</summary>
    public const float ViewRiseSpeed = 0.5f;
    /// <summary>How far the booth may rise or fall from where the session found it, metres.</summary>
    public const float ViewRiseLimit = 0.5f;
    /// <summary>The aspect ratio the booth's views were placed for (16:9).</summary>
    public const float referenceAspect = 1.7777778f;
    /// <summary>Sideways shift of the body and face views per unit of aspect ratio beyond the reference, metres.</summary>
    public const float BodyCamShift = 1.3f, FaceCamShift = 0.5f;
    /// <summary>How long the character takes to step onto the sync joint, seconds; also the views' blend time.</summary>
    public const float SyncTime = 1f;

    public CustomizationSystemEventChannel? EventChannel;
    /// <summary>The face close-up view; inactive outside sessions.</summary>
    public SceneObject? faceCam;
    /// <summary>The whole-body view; inactive outside sessions.</summary>
    public SceneObject? bodyCam;
    public InteractionReaction ReactionType { get; set; } = InteractionReaction.Customization;
    /// <summary>Where the character stands and faces during a session.</summary>
    public Transform? SyncJoint;
    public IInteractor? Interactor { get; set; }
    /// <summary>World height of the booth when the session started.</summary>
    public float startY;
    /// <summary>The session number the customization screens answer to.</summary>
    public int channel = 123;
    public BoundEvent OnStartSession = new();
    public BoundEvent OnFinishSession = new();

    public Vector3 initialPos_body, initialPos_face;
    public bool hasCachedInitialPos;

    private bool _inSession;
    private Action? _finished, _toBody, _toFace;
    private Action<Vector2>? _view;

    /// <summary>True from <see cref="Interact"/> until the session's end.</summary>
    public bool InSession => _inSession;

    /// <summary>
    /// Not while the look manager is still putting the saved look on or baking it (a slow machine's first seconds):
    /// that work ends with a session's end, which would close a session begun under it, half dressed.
    /// </summary>
    public bool CanInteract => EventChannel?.CustomizationManager?.IsPuttingLookOn != true;

    protected override void Awake()
    {
        _finished = OnFinishCustomizationSession;
        _toBody = SwitchToBodyCam;
        _toFace = SwitchToFaceCam;
        _view = OnCustomizaionViewInput;
        bodyCam?.SetActive(false);
        faceCam?.SetActive(false);
    }

    public void Interact()
    {
        if (EventChannel == null)
        {
            Log.Error($"Customization booth '{name}' has no customization channel set.");
            return;
        }
        if (!hasCachedInitialPos)
        {
            if (bodyCam != null) initialPos_body = bodyCam.transform.position;
            if (faceCam != null) initialPos_face = faceCam.transform.position;
            hasCachedInitialPos = true;
        }
        FrameCameras(App.screenWidth, App.screenHeight);
        var brain = Camera.main != null ? Camera.main.GetComponent<CameraBrain>() : null;
        if (brain != null) brain.DefaultBlend = SyncTime;
        else Log.Warning($"Customization booth '{name}': the main camera has no camera brain; the views cut instead of blending.");
        startY = transform.position.Y;
        EventChannel.OnSwitchToBodyCam = _toBody;
        EventChannel.OnSwitchToFaceCam = _toFace;
        EventChannel.InvokeOnStartCosmeticCustomization(channel);
        if (!_inSession)
        {
            _inSession = true;
            if (EventChannel.OnFinishCustomizationSession != null) EventChannel.OnFinishCustomizationSession.OnEventRaised += _finished;
            EventChannel.OnCustomizaionViewInput += _view;
        }
        var who = Interactor?.Transform;
        if (who != null && SyncJoint != null)
        {
            Tween.Position(who, SyncJoint.position, SyncTime).SetEase(Ease.OutSine).SetLink(this);
            Tween.Rotation(who, SyncJoint.rotation, SyncTime).SetEase(Ease.InOutBack).SetLink(this);
        }
        OnStartSession.Invoke();
    }

    /// <summary>
    /// Shifts both views sideways from where the first session found them, in proportion to how much wider (or
    /// narrower) the screen is than 16:9, so the character keeps clear of the screens' panels.
    /// </summary>
    public void FrameCameras(int screenWidth, int screenHeight)
    {
        float a = (float)screenWidth / screenHeight - referenceAspect;
        if (bodyCam != null) bodyCam.transform.position = initialPos_body + new Vector3(a * BodyCamShift, 0f, 0f);
        if (faceCam != null) faceCam.transform.position = initialPos_face + new Vector3(a * FaceCamShift, 0f, 0f);
    }

    public void SwitchToFaceCam()
    {
        faceCam?.SetActive(true);
        bodyCam?.SetActive(false);
    }

    public void SwitchToBodyCam()
    {
        faceCam?.SetActive(false);
        bodyCam?.SetActive(true);
    }

    /// <summary>The screens' view input: x turns the character about the world's up axis, y raises or lowers the booth.</summary>
    public void OnCustomizaionViewInput(Vector2 input)
    {
        var who = Interactor?.Transform;
        // Nobody at the booth (they walked out of its reach): nothing to turn, and the booth stays put.
        if (who == null) return;
        who.Rotate(new Vector3(0f, input.X * ViewTurnSpeed * Time.deltaTime, 0f), worldSpace: true);
        if (MathF.Abs(input.Y) <= 0.01f) return;
        var p = transform.position;
        p.Y = Math.Clamp(p.Y + input.Y * ViewRiseSpeed * Time.deltaTime, startY - ViewRiseLimit, startY + ViewRiseLimit);
        transform.position = p;
    }

    public void OnFinishCustomizationSession()
    {
        bodyCam?.SetActive(false);
        faceCam?.SetActive(false);
        Unsubscribe();
        var p = transform.position;
        transform.position = new Vector3(p.X, startY, p.Z);
        OnFinishSession.Invoke();
    }

    private void Unsubscribe()
    {
        if (EventChannel == null) return;
        if (_inSession)
        {
            if (EventChannel.OnFinishCustomizationSession != null) EventChannel.OnFinishCustomizationSession.OnEventRaised -= _finished;
            EventChannel.OnCustomizaionViewInput -= _view;
        }
        _inSession = false;
        // Another booth's session may have put its own switches in since; those stay.
        if (EventChannel.OnSwitchToBodyCam == _toBody) EventChannel.OnSwitchToBodyCam = null;
        if (EventChannel.OnSwitchToFaceCam == _toFace) EventChannel.OnSwitchToFaceCam = null;
    }

    protected override void OnDisable() => Unsubscribe();
}
