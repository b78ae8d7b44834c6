using System.Text.Json;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// A recording of device events: while enabled it copies every event of the input stream that passes its filters,
/// with the frame it came in. It can be written to and read from a trace file and replayed into the devices.
/// The buffer starts at a given size and grows (doubling) up to a maximum; events beyond it are dropped.
/// </summary>
public sealed class InputEventTrace : IDisposable
{
    public const string FormatName = "input-trace";
    public const int FormatVersion = 1;

    internal readonly record struct Record(InputEventType Type, int DeviceId, double Time, int Frame, InputValueChange[] Changes, string Layout, string Product)
    {
        public int Size => 24 + 8 * Changes.Length + 2 * (Layout.Length + Product.Length);
    }

    internal readonly record struct DeviceInfo(int Id, string Layout, string Product, string Name);

    private readonly List<Record> _events = new();
    private readonly Dictionary<int, DeviceInfo> _devices = new();
    private readonly List<Func<InputEvent, InputDevice?, bool>> _filters = new();
    private readonly Action<InputEvent> _listener;
    private bool _droppedLogged;
    private string? _source;

    public InputEventTrace(int bufferSizeInBytes = 1024 * 1024, bool growBuffer = true, int maxBufferSizeInBytes = -1)
    {
        allocatedSizeInBytes = Math.Max(0, bufferSizeInBytes);
        maxSizeInBytes = growBuffer ? (maxBufferSizeInBytes < 0 ? int.MaxValue : Math.Max(maxBufferSizeInBytes, allocatedSizeInBytes)) : allocatedSizeInBytes;
        _listener = OnInputEvent;
    }

    /// <summary>Whether frame numbers are kept, so a replay can feed one recorded frame per frame.</summary>
    public bool recordFrameMarkers { get; set; } = true;

    public bool enabled { get; private set; }

    /// <summary>
    /// The seed of the shared random numbers in the run that was recorded: taken when recording starts, kept in the
    /// trace file, and given to the run that replays it so both draw the same numbers. Null for a trace file that
    /// has none.
    /// </summary>
    public int? seed { get; set; }

    /// <summary>The largest trace file read (bytes); a larger one is refused as damaged.</summary>
    public const long MaxFileSize = 256L * 1024 * 1024;
    public int eventCount => _events.Count;
    public long totalEventSizeInBytes { get; private set; }
    public long allocatedSizeInBytes { get; private set; }
    public long maxSizeInBytes { get; }

    /// <summary>Raised for every event recorded.</summary>
    public event Action<InputEvent>? onEvent;

    internal IReadOnlyList<Record> events => _events;
    internal IReadOnlyDictionary<int, DeviceInfo> deviceInfos => _devices;

    /// <summary>Adds a filter: an event is recorded only when every filter returns true.</summary>
    public void AddFilter(Func<InputEvent, InputDevice?, bool> filter) => _filters.Add(filter);

    public void Enable()
    {
        if (enabled) return;
        enabled = true;
        seed ??= Engine.Mathematics.Random.Seed;
        foreach (var d in InputDevices.all) Remember(d);
        InputDevices.onEvent += _listener;
    }

    public void Disable()
    {
        if (!enabled) return;
        enabled = false;
        InputDevices.onEvent -= _listener;
    }

    public void Clear()
    {
        _events.Clear();
        totalEventSizeInBytes = 0;
        _droppedLogged = false;
    }

    public void Dispose()
    {
        Disable();
        Clear();
        _filters.Clear();
        onEvent = null;
    }

    private void Remember(InputDevice d) => _devices[d.deviceId] = new DeviceInfo(d.deviceId, d.layout, d.product, d.name);

    private void OnInputEvent(InputEvent e)
    {
        if (e.handled) return; // taken by a listener (a rebinding, a recorder's button): not part of play
        var device = e.device;
        foreach (var f in _filters)
        {
            bool keep;
            try { keep = f(e, device); }
            catch (Exception ex) { Log.Exception(ex, "trace filter"); keep = false; }
            if (!keep) return;
        }
        var r = new Record(e.type, e.deviceId, e.time, recordFrameMarkers ? e.frame : -1, e.Changes.ToArray(), e.layout, e.product);
        if (totalEventSizeInBytes + r.Size > allocatedSizeInBytes)
        {
            while (allocatedSizeInBytes < maxSizeInBytes && totalEventSizeInBytes + r.Size > allocatedSizeInBytes)
                allocatedSizeInBytes = Math.Min(maxSizeInBytes, Math.Max(1024, allocatedSizeInBytes * 2));
            if (totalEventSizeInBytes + r.Size > allocatedSizeInBytes)
            {
                if (!_droppedLogged) Log.Warning($"Input trace is full ({maxSizeInBytes} bytes); later events are not recorded.");
                _droppedLogged = true;
                return;
            }
        }
        if (device != null) Remember(device);
        else if (e.type == InputEventType.DeviceAdded) _devices[e.deviceId] = new DeviceInfo(e.deviceId, e.layout, e.product, "");
        _events.Add(r);
        totalEventSizeInBytes += r.Size;
        try { onEvent?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex, "trace event listener"); }
    }

    // ---- Files ----

    private sealed class FileDto
    {
        public string? format { get; set; }
        public int version { get; set; }
        public int? seed { get; set; }
        public List<DeviceDto>? devices { get; set; }
        public List<EventDto>? events { get; set; }
    }

    private sealed class DeviceDto
    {
        public int id { get; set; }
        public string? layout { get; set; }
        public string? product { get; set; }
        public string? name { get; set; }
    }

    private sealed class EventDto
    {
        public string? type { get; set; }
        public int device { get; set; }
        public double time { get; set; }
        public int frame { get; set; }
        public List<double>? changes { get; set; }
        public string? layout { get; set; }
        public string? product { get; set; }
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    /// <summary>Writes the trace to a file (replacing it). Returns false, with a log line, when it cannot be written.</summary>
    public bool WriteTo(string path)
    {
        var dto = new FileDto { format = FormatName, version = FormatVersion, seed = seed, devices = new(), events = new() };
        foreach (var d in _devices.Values) dto.devices.Add(new DeviceDto { id = d.Id, layout = d.Layout, product = d.Product, name = d.Name });
        foreach (var r in _events)
        {
            var changes = new List<double>(r.Changes.Length * 2);
            foreach (var c in r.Changes) { changes.Add(c.Index); changes.Add(c.Value); }
            dto.events.Add(new EventDto
            {
                type = r.Type.ToString(), device = r.DeviceId, time = r.Time, frame = r.Frame, changes = changes,
                layout = r.Layout.Length > 0 ? r.Layout : null, product = r.Product.Length > 0 ? r.Product : null,
            });
        }
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = full + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(dto, Json));
            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the input trace '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Replaces the trace's events with a trace file's. A missing, unreadable or malformed file is logged, leaves the
    /// trace as it was and returns false.
    /// </summary>
    public bool ReadFrom(string path) => ReadFrom(path, MaxFileSize);

    internal bool ReadFrom(string path, long maxBytes)
    {
        FileDto? dto;
        string problem;
        try
        {
            // Read as a stream with a limit: a huge or endless file (a device, a pipe) is refused, not loaded whole.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var limited = new LimitedReadStream(file, maxBytes);
            dto = JsonSerializer.Deserialize<FileDto>(limited, Json);
            problem = "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = e is LimitedReadStream.TooLargeException ? $"it is larger than {maxBytes} bytes" : e.Message;
            Log.Error($"Could not read the input trace '{path}': {why}. Nothing is replayed.");
            return false;
        }
        catch (JsonException e)
        {
            dto = null;
            problem = "not JSON: " + e.Message;
        }
        if (problem.Length > 0 || !TryParse(dto, out var devices, out var events, out problem))
        {
            Log.Error($"The input trace '{path}' is not a valid trace ({problem}). Nothing is replayed.");
            return false;
        }
        _events.Clear();
        _events.AddRange(events);
        _devices.Clear();
        foreach (var d in devices) _devices[d.Id] = d;
        seed = dto!.seed;
        _source = path;
        totalEventSizeInBytes = 0;
        foreach (var r in _events) totalEventSizeInBytes += r.Size;
        allocatedSizeInBytes = Math.Max(allocatedSizeInBytes, totalEventSizeInBytes);
        return true;
    }

    private static bool TryParse(FileDto? dto, out List<DeviceInfo> devices, out List<Record> events, out string problem)
    {
        devices = new(); events = new(); problem = "";
        if (dto == null || dto.format != FormatName) { problem = $"format is not \"{FormatName}\""; return false; }
        if (dto.version != FormatVersion) { problem = $"version {dto.version}, expected {FormatVersion}"; return false; }
        if (dto.devices == null || dto.events == null) { problem = "devices or events missing"; return false; }
        var ids = new HashSet<int>();
        foreach (var d in dto.devices)
        {
            if (d == null || string.IsNullOrEmpty(d.layout) || !ids.Add(d.id)) { problem = "a device entry lacks a layout or repeats an id"; return false; }
            devices.Add(new DeviceInfo(d.id, d.layout, d.product ?? "", d.name ?? ""));
        }
        for (int i = 0; i < dto.events.Count; i++)
        {
            var e = dto.events[i];
            if (e == null || !Enum.TryParse<InputEventType>(e.type, out var type)) { problem = $"event {i} has no known type"; return false; }
            if (!double.IsFinite(e.time) || e.time < 0) { problem = $"event {i} has a bad time"; return false; }
            if (!ids.Contains(e.device) && type != InputEventType.DeviceAdded) { problem = $"event {i} names device {e.device}, which the trace does not list"; return false; }
            var raw = e.changes ?? new();
            if (raw.Count % 2 != 0) { problem = $"event {i} has an odd number of change values"; return false; }
            var changes = new InputValueChange[raw.Count / 2];
            for (int c = 0; c < changes.Length; c++)
            {
                double idx = raw[2 * c], val = raw[2 * c + 1];
                if (idx < 0 || idx > 4096 || idx != Math.Floor(idx) || !double.IsFinite(val)) { problem = $"event {i} has a bad change"; return false; }
                changes[c] = new InputValueChange((int)idx, (float)val);
            }
            events.Add(new Record(type, e.device, e.time, e.frame, changes, e.layout ?? "", e.product ?? ""));
        }
        return true;
    }

    /// <summary>A controller that plays this trace back into the devices; choose how with its Play methods.</summary>
    public ReplayController Replay() => new(this);

    /// <summary>
    /// Loads a trace file and replays it one recorded frame per frame (the host's trace option). Returns the running
    /// replay, or null (with a log line) when the file is missing or malformed.
    /// </summary>
    public static ReplayController? ReplayFile(string path) => Load(path)?.ReplayFromStart();

    /// <summary>Reads a trace file to replay; null (with a log line) when it is missing or malformed.</summary>
    public static InputEventTrace? Load(string path)
    {
        var trace = new InputEventTrace();
        return trace.ReadFrom(path) ? trace : null;
    }

    /// <summary>Replays this trace one recorded frame per frame from the next frame on, saying so in the log.</summary>
    public ReplayController ReplayFromStart()
    {
        string from = _source != null ? $" '{_source}'" : "";
        Log.Info($"Replaying input trace{from} ({eventCount} events{(seed is int s ? $", seed {s}" : "")}).");
        return Replay().OnFinished(r => Log.Info("Input trace replay finished.")).PlayAllFramesOneByOne();
    }
}

/// <summary>
/// Plays a trace back: either one recorded frame per frame, or by the recorded time stamps. Recorded devices map to
/// the current keyboard, mouse and touch screen; recorded gamepads map to the connected gamepad of the same id and
/// layout, or to new gamepads (always, with <see cref="WithAllDevicesMappedToNewInstances"/>), which are removed
/// when the controller is disposed.
/// </summary>
public sealed class ReplayController : IDisposable
{
    private static readonly List<ReplayController> Active = new();
    private static bool _hooked;
    private readonly InputEventTrace _trace;
    private readonly Dictionary<int, InputDevice> _map = new();
    private readonly List<InputDevice> _created = new();
    private Action<ReplayController>? _onFinished;
    private Action<InputEvent>? _onEvent;
    private bool _newDevices, _byTime, _playing;
    private double _startTime, _firstEventTime;
    private int _frameOffset;

    internal ReplayController(InputEventTrace trace) { _trace = trace; }

    /// <summary>Index of the next event to play.</summary>
    public int position { get; private set; }
    public bool finished { get; private set; }
    public bool paused { get; set; }

    public ReplayController WithAllDevicesMappedToNewInstances() { _newDevices = true; return this; }
    public ReplayController OnFinished(Action<ReplayController> callback) { _onFinished = callback; return this; }
    public ReplayController OnEvent(Action<InputEvent> callback) { _onEvent = callback; return this; }

    /// <summary>Starts playing: each frame's input phase gets the events of the next recorded frame.</summary>
    public ReplayController PlayAllFramesOneByOne() { _byTime = false; return Begin(); }

    /// <summary>Starts playing: events come when as much time has passed since the start as since the first recorded event.</summary>
    public ReplayController PlayAllEventsAccordingToTimestamps() { _byTime = true; return Begin(); }

    private ReplayController Begin()
    {
        if (!_hooked) { InputDevices.beforeEvents += StepAll; FrameLoop.Resetting += () => { foreach (var r in Active.ToArray()) r.Dispose(); }; _hooked = true; }
        _playing = true;
        position = 0;
        finished = false;
        _startTime = Time.unscaledTime;
        _firstEventTime = _trace.events.Count > 0 ? _trace.events[0].Time : 0;
        if (!Active.Contains(this)) Active.Add(this);
        if (_trace.events.Count == 0) Finish();
        return this;
    }

    private static void StepAll()
    {
        if (Active.Count == 0) return;
        foreach (var r in Active.ToArray()) r.Step();
    }

    private void Step()
    {
        if (!_playing || paused || finished) return;
        var events = _trace.events;
        if (_byTime)
        {
            double elapsed = Time.unscaledTime - _startTime;
            while (position < events.Count && events[position].Time - _firstEventTime <= elapsed + 1e-6) Play(events[position++]);
        }
        else if (position < events.Count)
        {
            // Recorded frames keep their spacing: frames in which nothing happened pass as empty frames.
            if (position == 0) _frameOffset = events[0].Frame - Time.frameCount;
            int frame = events[position].Frame;
            if (frame < 0) Play(events[position++]);
            else
                while (position < events.Count && events[position].Frame >= 0 && events[position].Frame <= Time.frameCount + _frameOffset)
                    Play(events[position++]);
        }
        if (position >= events.Count) Finish();
    }

    private void Finish()
    {
        if (finished) return;
        finished = true;
        _playing = false;
        Active.Remove(this);
        try { _onFinished?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "replay finished callback"); }
    }

    private InputDevice? Target(int recordedId)
    {
        if (_map.TryGetValue(recordedId, out var d) && d.added) return d;
        if (!_trace.deviceInfos.TryGetValue(recordedId, out var info)) return null;
        d = info.Layout switch
        {
            "Keyboard" => InputDevices.Keyboard,
            "Mouse" => InputDevices.Mouse,
            "Touchscreen" => InputDevices.Touchscreen,
            _ => null,
        };
        if (d == null && !_newDevices)
        {
            var same = InputDevices.GetDevice(recordedId);
            if (same != null && same.layout == info.Layout) d = same;
        }
        if (d == null && InputLayouts.IsBasedOn(info.Layout, "Gamepad"))
        {
            var pad = InputDevices.AddGamepad(info.Product, info.Layout);
            _created.Add(pad);
            d = pad;
        }
        if (d != null) _map[recordedId] = d;
        return d;
    }

    private void Play(InputEventTrace.Record r)
    {
        if (r.Type == InputEventType.DeviceRemoved)
        {
            if (_map.TryGetValue(r.DeviceId, out var gone) && _created.Remove(gone)) InputDevices.RemoveDevice(gone);
            _map.Remove(r.DeviceId);
            return;
        }
        if (r.Type == InputEventType.DeviceAdded)
        {
            Target(r.DeviceId);
            return;
        }
        var target = Target(r.DeviceId);
        if (target == null) return;
        var e = InputDevices.Rent();
        e.type = r.Type; e.deviceId = target.deviceId; e.time = Time.unscaledTime;
        e.Changes.AddRange(r.Changes);
        InputDevices.DispatchNow(e);
        try { _onEvent?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex, "replay event callback"); }
        InputDevices.Return(e);
    }

    /// <summary>Stops the replay and removes the gamepads it created.</summary>
    public void Dispose()
    {
        _playing = false;
        Active.Remove(this);
        foreach (var d in _created) InputDevices.RemoveDevice(d);
        _created.Clear();
        _map.Clear();
    }
}

/// <summary>Reads at most a given number of bytes from a stream; reading past that throws <see cref="TooLargeException"/>.</summary>
internal sealed class LimitedReadStream : Stream
{
    private readonly Stream _inner;
    private readonly long _limit;
    private long _read;

    public sealed class TooLargeException : IOException
    {
        public TooLargeException() : base("the file is too large") { }
    }

    public LimitedReadStream(Stream inner, long limit) { _inner = inner; _limit = limit; }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = _inner.Read(buffer);
        _read += n;
        if (_read > _limit) throw new TooLargeException();
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
