using Engine.Core;
using Engine.Input;

namespace Brenvik.Core.Global.Input;

/// <summary>
/// Development tool: records the devices' raw events into a trace and plays them back, from code, from bound
/// controls or by two device buttons; traces can be saved to and loaded from files, and one file can be loaded
/// when the component is created.
/// </summary>
public class InputRecorder : Component
{
    public enum Change
    {
        None = 0,
        EventCaptured = 1,
        EventPlayed = 2,
        CaptureStarted = 3,
        CaptureStopped = 4,
        ReplayStarted = 5,
        ReplayStopped = 6,
    }

    /// <summary>Trace file loaded when the component is created (see <see cref="GetFullPath"/>).</summary>
    public string m_AutoLoadTraceFilePath = "";
    public bool m_StartRecordingWhenEnabled;
    public bool m_RecordFrames = true;
    public bool m_ReplayOnNewDevices;
    public bool m_SimulateOriginalTimingOnReplay;
    public bool m_RecordStateEventsOnly;
    /// <summary>Bytes.</summary>
    public int m_CaptureMemoryDefaultSize = 2 * 1024 * 1024;
    /// <summary>Bytes.</summary>
    public int m_CaptureMemoryMaxSize = 10 * 1024 * 1024;
    /// <summary>Records only devices matching this device path ("&lt;Gamepad&gt;"); empty for all.</summary>
    public string m_DevicePath = "";
    public string m_RecordButtonPath = "";
    public string m_PlayButtonPath = "";

    private BoundEvent<Change>? m_ChangeEvent;
    private Action<InputEvent>? m_OnInputEventDelegate;
    private InputEventTrace? m_EventTrace;
    private ReplayController? m_ReplayController;
    private bool _hooked;

    public bool captureIsRunning => m_EventTrace != null && m_EventTrace.enabled;
    public bool replayIsRunning => m_ReplayController != null && !m_ReplayController.finished;
    public long eventCount => m_EventTrace?.eventCount ?? 0;
    public long totalEventSizeInBytes => m_EventTrace?.totalEventSizeInBytes ?? 0;
    public long allocatedSizeInBytes => m_EventTrace?.allocatedSizeInBytes ?? 0;
    public InputEventTrace? capture => m_EventTrace;
    public ReplayController? replay => m_ReplayController;
    public int replayPosition => m_ReplayController?.position ?? 0;

    public bool startRecordingWhenEnabled
    {
        get => m_StartRecordingWhenEnabled;
        set
        {
            m_StartRecordingWhenEnabled = value;
            if (value && isActiveAndEnabled && !captureIsRunning) StartCapture();
        }
    }

    public bool recordFrames
    {
        get => m_RecordFrames;
        set
        {
            if (m_RecordFrames == value) return;
            m_RecordFrames = value;
            if (m_EventTrace != null) m_EventTrace.recordFrameMarkers = value;
        }
    }

    public bool recordStateEventsOnly { get => m_RecordStateEventsOnly; set => m_RecordStateEventsOnly = value; }
    public string devicePath { get => m_DevicePath; set => m_DevicePath = value ?? ""; }

    public string recordButtonPath
    {
        get => m_RecordButtonPath;
        set { m_RecordButtonPath = value ?? ""; HookOnInputEvent(); }
    }

    public string playButtonPath
    {
        get => m_PlayButtonPath;
        set { m_PlayButtonPath = value ?? ""; HookOnInputEvent(); }
    }

    public bool replayOnNewDevices { get => m_ReplayOnNewDevices; set => m_ReplayOnNewDevices = value; }
    public bool simulateOriginalTimingOnReplay { get => m_SimulateOriginalTimingOnReplay; set => m_SimulateOriginalTimingOnReplay = value; }

    /// <summary>Notifications of captures and replays; created when first read.</summary>
    public BoundEvent<Change> changeEvent => m_ChangeEvent ??= new BoundEvent<Change>();

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(m_AutoLoadTraceFilePath)) return;
        var full = GetFullPath(m_AutoLoadTraceFilePath);
        if (File.Exists(full)) LoadCaptureFromFile(full);
    }

    protected override void OnEnable()
    {
        HookOnInputEvent();
        if (m_StartRecordingWhenEnabled) StartCapture();
    }

    protected override void OnDisable()
    {
        StopCapture();
        StopReplay();
        UnhookOnInputEvent();
    }

    protected override void OnDestroy()
    {
        m_ReplayController?.Dispose();
        m_ReplayController = null;
        m_EventTrace?.Dispose();
        m_EventTrace = null;
    }

    public void StartCapture()
    {
        if (captureIsRunning) return;
        CreateEventTrace();
        m_EventTrace!.Enable();
        OnChange(Change.CaptureStarted);
    }

    public void StopCapture()
    {
        if (!captureIsRunning) return;
        m_EventTrace!.Disable();
        OnChange(Change.CaptureStopped);
    }

    public void StartReplay()
    {
        if (m_EventTrace == null) return;
        if (m_ReplayController != null && !m_ReplayController.finished && m_ReplayController.paused)
        {
            m_ReplayController.paused = false;
            return;
        }
        StopCapture();
        m_ReplayController?.Dispose();
        m_ReplayController = m_EventTrace.Replay()
            .OnFinished(_ => StopReplay())
            .OnEvent(_ => OnChange(Change.EventPlayed));
        if (m_ReplayOnNewDevices) m_ReplayController.WithAllDevicesMappedToNewInstances();
        var started = m_ReplayController;
        if (m_SimulateOriginalTimingOnReplay) started.PlayAllEventsAccordingToTimestamps();
        else started.PlayAllFramesOneByOne();
        // An empty trace finishes at once and has already stopped itself.
        if (m_ReplayController == started) OnChange(Change.ReplayStarted);
    }

    public void StopReplay()
    {
        if (m_ReplayController == null) return;
        m_ReplayController.Dispose();
        m_ReplayController = null;
        OnChange(Change.ReplayStopped);
    }

    public void PauseReplay()
    {
        if (m_ReplayController != null) m_ReplayController.paused = true;
    }

    public void ClearCapture() => m_EventTrace?.Clear();

    /// <summary>Reads a trace file into the capture; a missing or malformed file is logged and the capture stays as it was.</summary>
    public void LoadCaptureFromFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) throw new ArgumentException("A trace file name is needed.", nameof(fileName));
        CreateEventTrace();
        m_EventTrace!.ReadFrom(fileName);
    }

    public void SaveCaptureToFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) throw new ArgumentException("A trace file name is needed.", nameof(fileName));
        m_EventTrace?.WriteTo(fileName);
    }

    public void ClearInputTraceRef() => m_AutoLoadTraceFilePath = "";

    /// <summary>The absolute path of a trace: a path starting with "Assets" and a separator is taken from the application's data folder without that prefix; any other is joined whole.</summary>
    public static string GetFullPath(string relativePath)
    {
        if (relativePath.StartsWith("Assets", StringComparison.Ordinal))
            return Path.Combine(App.dataPath, relativePath.Length > 7 ? relativePath[7..] : "");
        return Path.Combine(App.dataPath, relativePath);
    }

    private void CreateEventTrace()
    {
        if (m_EventTrace != null && m_EventTrace.maxSizeInBytes != 0) return;
        m_EventTrace?.Dispose();
        m_EventTrace = new InputEventTrace(m_CaptureMemoryDefaultSize, growBuffer: true, maxBufferSizeInBytes: m_CaptureMemoryMaxSize)
        {
            recordFrameMarkers = m_RecordFrames,
        };
        // Filter and notification are added once per trace, so a reused trace reports each event once.
        m_EventTrace.AddFilter(OnFilterInputEvent);
        m_EventTrace.onEvent += _ => OnChange(Change.EventCaptured);
    }

    private bool OnFilterInputEvent(InputEvent e, InputDevice? device)
    {
        if (m_RecordStateEventsOnly && !e.isStateEvent) return false;
        if (device == null || string.IsNullOrEmpty(m_DevicePath)) return true;
        return InputControlPath.MatchesDevice(m_DevicePath, device);
    }

    private void OnChange(Change change) => m_ChangeEvent?.Invoke(change);

    private void HookOnInputEvent()
    {
        if (string.IsNullOrEmpty(m_PlayButtonPath) && string.IsNullOrEmpty(m_RecordButtonPath))
        {
            UnhookOnInputEvent();
            return;
        }
        m_OnInputEventDelegate ??= OnInputEvent;
        if (_hooked) return; // one listener, however often the paths are set
        InputDevices.onEvent += m_OnInputEventDelegate;
        _hooked = true;
    }

    private void UnhookOnInputEvent()
    {
        if (!_hooked || m_OnInputEventDelegate == null) return;
        InputDevices.onEvent -= m_OnInputEventDelegate;
        _hooked = false;
    }

    private void OnInputEvent(InputEvent e)
    {
        if (!e.isStateEvent) return;
        if (ButtonPressedIn(e, m_PlayButtonPath))
        {
            if (m_ReplayController == null || m_ReplayController.finished) StartReplay();
            else StopReplay();
            e.handled = true;
        }
        if (ButtonPressedIn(e, m_RecordButtonPath))
        {
            if (captureIsRunning) StopCapture();
            else StartCapture();
            e.handled = true;
        }
    }

    /// <summary>Whether the event presses the button: it goes past the press point in this event (a held button does not toggle again).</summary>
    private static bool ButtonPressedIn(InputEvent e, string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var device = e.device;
        if (device == null) return false;
        var control = InputControlPath.Resolve(path, device);
        if (control == null || control.kind == ControlKind.Vector2 || !e.TryReadValue(control, out float value)) return false;
        return value >= InputSettings.defaultButtonPressPoint && control.magnitude < InputSettings.defaultButtonPressPoint;
    }
}
