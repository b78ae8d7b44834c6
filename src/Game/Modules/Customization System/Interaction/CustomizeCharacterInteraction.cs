using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Core.Shared.CustomizationSystem;
using Engine.Core;
using Engine.Tweening;

namespace Brenvik.CustomizationSystem;

/// <summary>
/// The customization booth: using it starts a customization session on its channel number, brings the
/// character onto the booth's sync joint, and lets the session's view input turn the character. The session
/// ends when the look manager finishes (bakes) the look.
/// </summary>
public sealed class CustomizeCharacterInteraction : Component, IInteractable
{
    /// <summary>Turn rate of the view input, degrees per second at full deflection.</summary>
    public const float ViewTurnSpeed = 150f;
    /// <summary>The aspect ratio the booth's cameras are framed for.</summary>
    public const float ReferenceAspect = 16f / 9f;

    public CustomizationSystemEventChannel? EventChannel;
    /// <summary>The session number the customization screens answer to.</summary>
    public int channel = 123;
    /// <summary>Where the character stands during a session.</summary>
    public Transform? SyncJoint;
    /// <summary>The body and face views; one is active during a session.</summary>
    public SceneObject? BodyCam;
    public SceneObject? FaceCam;
    public BoundEvent OnCustomizationStarted = new();
    public BoundEvent OnCustomizationFinished = new();

    public IInteractor? Interactor { get; set; }
    public InteractionReaction ReactionType { get; set; } = InteractionReaction.Customization;

    private Vector3 _bodyCamHome, _faceCamHome;
    private bool _inSession;
    private TweenHandle _move, _turn;
    private Action? _finished, _toBody, _toFace;
    private Action<System.Numerics.Vector2>? _view;

    protected override void Awake()
    {
        _finished = OnSessionFinished;
        _toBody = SwitchToBodyCam;
        _toFace = SwitchToFaceCam;
        _view = OnViewInput;
        if (BodyCam != null) { _bodyCamHome = BodyCam.transform.localPosition; BodyCam.SetActive(false); }
        if (FaceCam != null) { _faceCamHome = FaceCam.transform.localPosition; FaceCam.SetActive(false); }
    }

    public void Interact()
    {
        if (EventChannel == null)
        {
            Log.Error($"Customization booth '{name}' has no customization channel set.");
            return;
        }
        FrameCameras((float)App.screenWidth / App.screenHeight);
        EventChannel.OnSwitchToBodyCam = _toBody;
        EventChannel.OnSwitchToFaceCam = _toFace;
        if (!_inSession)
        {
            _inSession = true;
            if (EventChannel.OnFinishCustomizationSession != null) EventChannel.OnFinishCustomizationSession.OnEventRaised += _finished;
            EventChannel.OnCustomizaionViewInput += _view;
        }
        SwitchToBodyCam();
        EventChannel.InvokeOnStartCosmeticCustomization(channel);
        var who = Interactor?.Transform;
        if (who != null && SyncJoint != null)
        {
            _move.Cancel();
            _turn.Cancel();
            _move = Tween.Position(who, SyncJoint.position, 1f);
            _turn = Tween.Rotation(who, SyncJoint.rotation, 1f);
        }
        OnCustomizationStarted.Invoke();
    }

    /// <summary>Moves the views back on screens narrower than the reference, so the character stays in frame.</summary>
    private void FrameCameras(float aspect)
    {
        float pullBack = aspect > 0f && aspect < ReferenceAspect ? ReferenceAspect / aspect : 1f;
        if (BodyCam != null) BodyCam.transform.localPosition = Frame(_bodyCamHome, BodyCam.transform, pullBack);
        if (FaceCam != null) FaceCam.transform.localPosition = Frame(_faceCamHome, FaceCam.transform, pullBack);
    }

    private static Vector3 Frame(Vector3 home, Transform cam, float pullBack)
    {
        var back = cam.parent != null ? cam.parent.InverseTransformDirection(-cam.forward) : -cam.forward;
        return home + back * (pullBack - 1f) * home.Length();
    }

    private void SwitchToBodyCam()
    {
        FaceCam?.SetActive(false);
        BodyCam?.SetActive(true);
    }

    private void SwitchToFaceCam()
    {
        BodyCam?.SetActive(false);
        FaceCam?.SetActive(true);
    }

    private void OnViewInput(System.Numerics.Vector2 input)
    {
        var who = Interactor?.Transform;
        if (who == null) return;
        who.Rotate(new Vector3(0f, input.X * ViewTurnSpeed * Time.deltaTime, 0f), worldSpace: true);
    }

    private void OnSessionFinished()
    {
        EndSession();
        OnCustomizationFinished.Invoke();
    }

    private void EndSession()
    {
        if (!_inSession || EventChannel == null) return;
        _inSession = false;
        if (EventChannel.OnFinishCustomizationSession != null) EventChannel.OnFinishCustomizationSession.OnEventRaised -= _finished;
        EventChannel.OnCustomizaionViewInput -= _view;
        if (EventChannel.OnSwitchToBodyCam == _toBody) EventChannel.OnSwitchToBodyCam = null;
        if (EventChannel.OnSwitchToFaceCam == _toFace) EventChannel.OnSwitchToFaceCam = null;
        BodyCam?.SetActive(false);
        FaceCam?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _move.Cancel();
        _turn.Cancel();
        EndSession();
    }
}
