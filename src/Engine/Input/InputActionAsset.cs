/*
 * Turns actions JSON into a tree of maps, actions, bindings and control schemes, looks things up
 * in it, and writes it back as JSON. FromJson checks the text while it builds, so a caller
 * receives a complete asset or an exception. After that the class adds no maps or schemes; what
 * changes is the mask, the device list, the enabled state and the overrides on the bindings.
 * Changes to which controls apply also raise the global resolve version through
 * InputActions.BumpResolve. Enabling is passed down to the maps, which pass it to their actions.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;

namespace Engine.Input;

/// <summary>What a set of actions offers, whether an asset or a wrapper around one.</summary>
public interface IInputActionCollection : IEnumerable<InputAction>
{
    InputBinding? bindingMask { get; set; }
    IReadOnlyList<InputDevice>? devices { get; set; }
    IReadOnlyList<InputControlScheme> controlSchemes { get; }
    bool Contains(InputAction action);
    void Enable();
    void Disable();
    IEnumerable<InputBinding> bindings { get; }
    InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false);
    int FindBinding(InputBinding bindingMask, out InputAction? action);
}

/// <summary>
/// An actions asset: action maps and control schemes, read from JSON. Created disabled. Binding overrides live on
/// the asset's bindings and can be saved and loaded as JSON of their own.
/// </summary>
public sealed class InputActionAsset : IInputActionCollection, IDisposable
{
    /// <summary>
    /// Kept in JSON order, which is also the search order: where two maps could match a lookup, the
    /// earlier one wins.
    /// </summary>
    private readonly List<InputActionMap> _maps = new();
    private readonly List<InputControlScheme> _schemes = new();
    private InputBinding? _bindingMask;
    private IReadOnlyList<InputDevice>? _devices;

    /// <summary>
    /// Private, so that an asset comes into being through FromJson, with its name already checked.
    /// </summary>
    private InputActionAsset(string name) { this.name = name; }

    public string name { get; }
    public IReadOnlyList<InputActionMap> actionMaps => _maps;
    public IReadOnlyList<InputControlScheme> controlSchemes => _schemes;

    /// <summary>Only bindings passing this mask are used (for example a control scheme's group); null for all.</summary>
    public InputBinding? bindingMask
    {
        get => _bindingMask;
        // The version goes up even when the same value is set again. No onActionChange notice is
        // raised here, unlike for overrides.
        set { _bindingMask = value; InputActions.BumpResolve(); }
    }

    /// <summary>Only these devices' controls are used; null for every device.</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => _devices;
        // The list is kept by reference. Editing it afterwards does not raise the version, so
        // assign the property again after a change.
        set { _devices = value; InputActions.BumpResolve(); }
    }

    public bool enabled
    {
        get
        {
            // A map without actions reports itself as not enabled, so a single empty map makes the
            // asset report false, as does an asset without maps.
            foreach (var m in _maps) if (!m.enabled) return false;
            return _maps.Count > 0;
        }
    }

    public IEnumerable<InputBinding> bindings
    {
        // Runs lazily over the maps' own binding objects, not copies. Code that writes to a
        // yielded binding, as the override methods do, changes the asset itself.
        get { foreach (var m in _maps) foreach (var b in m.bindings) yield return b; }
    }

    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (var m in _maps) foreach (var a in m.actions) yield return a;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Compares the owner reference and searches nothing. An action from a stand-alone map has a
    /// null asset and gives false, even if its name or id equals one in here.
    /// </summary>
    public bool Contains(InputAction action) => action.actionMap.asset == this;

    /// <summary>
    /// Each map raises its own ActionMapEnabled notice, even if it was enabled before. There is no
    /// notice for the asset as a whole.
    /// </summary>
    public void Enable() { foreach (var m in _maps) m.Enable(); }

    public void Disable() { foreach (var m in _maps) m.Disable(); }

    /// <summary>Disables every map; the asset is not used afterwards.</summary>
    public void Dispose() => Disable();

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        bool isId = Guid.TryParse(nameOrId.Trim('{', '}'), out var g);
        // Id and name are tested together for each map in turn, so an earlier map matching by name
        // is returned before a later one matching by id.
        foreach (var m in _maps)
            if ((isId && m.id == g) || string.Equals(m.name, nameOrId, StringComparison.OrdinalIgnoreCase)) return m;
        if (throwIfNotFound) throw new ArgumentException($"No action map '{nameOrId}' in asset '{name}'.", nameof(nameOrId));
        return null;
    }

    /// <summary>An action by "Map/Action", by action name (first map that has it) or by id.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        int slash = actionNameOrId.IndexOf('/', StringComparison.Ordinal);
        // "Player/Fire" has its slash at 6 and splits into map "Player" and action "Fire". Only
        // the first slash splits, so "UI/a/b" seeks action "a/b" in "UI". With a leading slash the
        // position is 0 and the whole text is tried as an action name.
        if (slash > 0)
        {
            // The map part may be an id too, since FindActionMap takes both. If this form finds
            // nothing, the full text is not tried as an action name in the other maps.
            var map = FindActionMap(actionNameOrId[..slash]);
            var a = map?.FindAction(actionNameOrId[(slash + 1)..]);
            if (a != null) return a;
        }
        else
        {
            foreach (var m in _maps)
            {
                var a = m.FindAction(actionNameOrId);
                if (a != null) return a;
            }
        }
        if (throwIfNotFound) throw new ArgumentException($"No action '{actionNameOrId}' in asset '{name}'.", nameof(actionNameOrId));
        return null;
    }

    /// <summary>Index within its action of the first binding matching the mask, with that action; -1 and null when none.</summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action)
    {
        // Walks the actions through GetEnumerator, map by map. The index returned counts within
        // that action's bindings, so do not use it on the map's or the asset's binding list.
        foreach (var a in this)
        {
            int i = a.GetBindingIndex(bindingMask);
            if (i >= 0) { action = a; return i; }
        }
        action = null;
        return -1;
    }

    /// <summary>The position of the scheme of this name, or -1.</summary>
    public int FindControlSchemeIndex(string schemeName)
    {
        // Names are compared without regard to case, and the first of several equal names is
        // returned.
        for (int i = 0; i < _schemes.Count; i++)
            if (string.Equals(_schemes[i].name, schemeName, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public InputControlScheme? FindControlScheme(string schemeName)
    {
        int i = FindControlSchemeIndex(schemeName);
        return i >= 0 ? _schemes[i] : null;
    }

    // ---- Overrides ----

    public void RemoveAllBindingOverrides()
    {
        foreach (var b in bindings) { b.overridePath = null; b.overrideInteractions = null; b.overrideProcessors = null; }
        // The version goes up before the notice goes out, so a listener that reacts at once
        // already sees the new number. RaiseChange logs exceptions from listeners instead of
        // passing them on.
        InputActions.BumpResolve();
        InputActions.RaiseChange(this, InputActionChange.BoundControlsChanged);
    }

    /// <summary>The current overrides as JSON: each overridden binding's id, action ("Map/Action") and override values.</summary>
    public string SaveBindingOverridesAsJson()
    {
        var list = new List<OverrideDto?>();
        foreach (var m in _maps)
            foreach (var b in m.bindings)
                if (b.hasOverrides)
                    list.Add(new OverrideDto { action = $"{m.name}/{b.action}", id = b.id.ToString(), path = b.overridePath, interactions = b.overrideInteractions, processors = b.overrideProcessors });
        return JsonSerializer.Serialize(new OverridesDto { bindings = list }, JsonOpts);
    }

    /// <summary>
    /// Applies overrides saved by <see cref="SaveBindingOverridesAsJson"/>. Malformed text is logged and changes nothing
    /// (the current bindings stay); entries naming unknown bindings or invalid paths are logged and skipped.
    /// Returns whether the text was read.
    /// </summary>
    public bool LoadBindingOverridesFromJson(string json, bool removeExisting = true)
    {
        OverridesDto? dto;
        // Only JsonException is handled; a null argument raises ArgumentNullException, which goes
        // to the caller.
        try { dto = JsonSerializer.Deserialize<OverridesDto>(json, JsonOpts); }
        catch (JsonException e)
        {
            Log.Warning($"Binding overrides for '{name}' are not valid JSON ({e.Message}); ignored, the bindings stay as they are.");
            return false;
        }
        // Covers the literal text null as well as an object without the list. Both checks come
        // before the clearing below, which is what keeps the present overrides when the text is
        // unusable.
        if (dto?.bindings == null)
        {
            Log.Warning($"Binding overrides for '{name}' have no \"bindings\" list; ignored, the bindings stay as they are.");
            return false;
        }
        if (removeExisting)
            foreach (var b in bindings) { b.overridePath = null; b.overrideInteractions = null; b.overrideProcessors = null; }
        // Entries are applied in order, so with two for the same binding the later one wins. A
        // skipped entry leaves its binding at the defaults if removeExisting cleared it, and
        // otherwise with the override it had.
        foreach (var o in dto.bindings)
        {
            // Bindings are matched by id alone. The action text serves the log messages, so saved
            // overrides still apply after a map or action is renamed.
            if (o == null || !Guid.TryParse(o.id, out var id)) { Log.Warning($"Binding override without a valid id in '{name}' skipped."); continue; }
            InputBinding? target = null;
            // The first hit is enough, because FromJson refuses an asset in which an id occurs
            // twice.
            foreach (var b in bindings) if (b.id == id) { target = b; break; }
            if (target == null) { Log.Warning($"Binding override for unknown binding {id} ({o.action}) in '{name}' skipped."); continue; }
            // A refused path drops the whole entry, including its interactions and processors, so
            // a binding is not left half overridden.
            if (o.path != null && !IsPlausiblePath(o.path, target)) { Log.Warning($"Binding override path '{o.path}' for {o.action} is not a control path; skipped."); continue; }
            // The three values are replaced together. A field missing from the entry is null and
            // removes that earlier override, even when removeExisting is false.
            target.overridePath = o.path;
            target.overrideInteractions = o.interactions;
            target.overrideProcessors = o.processors;
        }
        // One version step and one notice cover the whole load, and both happen even if all
        // entries were skipped.
        InputActions.BumpResolve();
        InputActions.RaiseChange(this, InputActionChange.BoundControlsChanged);
        return true;
    }

    /// <summary>
    /// For a composite the path must name a kind known to InputComposites. Otherwise only the first
    /// character is judged: "&lt;Keyboard&gt;/space" passes, "space" does not. The length test must
    /// stay first, as it lets a zero-length path through and guards p[0].
    /// </summary>
    private static bool IsPlausiblePath(string p, InputBinding target)
        => target.isComposite ? InputComposites.KindOf(p) != CompositeKind.None : p.Length == 0 || p[0] is '<' or '*' or '/';

    /// <summary>
    /// Property names here and in the other Dto classes are the JSON keys, matched with case.
    /// Renaming one changes the format, and existing text then loses that field on reading. List
    /// items are nullable because JSON may hold null entries.
    /// </summary>
    private sealed class OverridesDto { public List<OverrideDto?>? bindings { get; set; } }

    private sealed class OverrideDto
    {
        public string? action { get; set; }
        public string? id { get; set; }
        public string? path { get; set; }
        public string? interactions { get; set; }
        public string? processors { get; set; }
    }

    // ---- The asset format ----

    private static readonly JsonSerializerOptions JsonOpts = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed class AssetDto
    {
        public string? name { get; set; }
        /// <summary>
        /// A missing version reads as 0, which FromJson rejects.
        /// </summary>
        public int version { get; set; }
        public List<MapDto>? maps { get; set; }
        public List<SchemeDto>? controlSchemes { get; set; }
    }

    private sealed class MapDto
    {
        public string? name { get; set; }
        public string? id { get; set; }
        public List<ActionDto>? actions { get; set; }
        public List<BindingDto>? bindings { get; set; }
    }

    private sealed class ActionDto
    {
        public string? name { get; set; }
        public string? type { get; set; }
        public string? id { get; set; }
        public string? expectedControlType { get; set; }
        public string? processors { get; set; }
        public string? interactions { get; set; }
        public bool initialStateCheck { get; set; }
    }

    private sealed class BindingDto
    {
        public string? name { get; set; }
        public string? id { get; set; }
        public string? path { get; set; }
        public string? interactions { get; set; }
        public string? processors { get; set; }
        public string? groups { get; set; }
        public string? action { get; set; }
        /// <summary>
        /// Composites are stored flat: a binding with this flag comes first and its parts follow it
        /// in the list, so the order of bindings carries meaning.
        /// </summary>
        public bool isComposite { get; set; }
        public bool isPartOfComposite { get; set; }
    }

    private sealed class SchemeDto
    {
        public string? name { get; set; }
        public string? bindingGroup { get; set; }
        public List<DeviceDto>? devices { get; set; }
    }

    private sealed class DeviceDto
    {
        public string? devicePath { get; set; }
        public bool isOptional { get; set; }
    }

    /// <summary>Builds an asset from its JSON. Throws <see cref="InvalidDataException"/> naming the asset, map and field that is wrong.</summary>
    public static InputActionAsset FromJson(string json)
    {
        AssetDto? dto;
        try { dto = JsonSerializer.Deserialize<AssetDto>(json, JsonOpts); }
        catch (JsonException e) { throw new InvalidDataException($"Actions asset is not valid JSON: {e.Message}", e); }
        // Reached when the text is the JSON literal null; a string with no content already fails
        // as JsonException above.
        if (dto == null) throw new InvalidDataException("Actions asset is empty.");
        var assetName = Require(dto.name, "asset", "name");
        if (dto.version != 1) throw new InvalidDataException($"Actions asset '{assetName}': version {dto.version} is not supported (expected 1).");
        var asset = new InputActionAsset(assetName);
        // One set serves maps, actions and bindings across the asset, so an action may not share
        // an id even with a map. Lookups by id and saved overrides depend on this.
        var ids = new HashSet<Guid>();
        foreach (var m in dto.maps ?? new())
        {
            var mapName = Require(m.name, $"asset '{assetName}'", "map name");
            var map = new InputActionMap(mapName, Id(m.id, $"map '{mapName}'", ids), asset);
            // Actions must be added before bindings, because AddBindingInternal attaches a binding
            // to an action the map already holds.
            foreach (var a in m.actions ?? new())
            {
                var actionName = Require(a.name, $"map '{mapName}'", "action name");
                // FindAction ignores case, so "fire" after "Fire" is refused as a duplicate within
                // the map. The same name in another map is allowed.
                if (map.FindAction(actionName) != null) throw new InvalidDataException($"Map '{mapName}': action '{actionName}' appears twice.");
                // A missing type counts as Value, and case does not matter: "button" gives Button.
                if (!Enum.TryParse<InputActionType>(a.type ?? "Value", ignoreCase: true, out var type))
                    throw new InvalidDataException($"Action '{mapName}/{actionName}': type '{a.type}' is not Value, Button or PassThrough.");
                map.AddActionInternal(new InputAction(map, actionName, type, Id(a.id, $"action '{mapName}/{actionName}'", ids))
                {
                    expectedControlType = a.expectedControlType ?? "",
                    processors = a.processors ?? "",
                    interactions = a.interactions ?? "",
                    wantsInitialStateCheck = a.initialStateCheck,
                });
            }
            // Starts false for each map, so a part cannot belong to a composite in the map before.
            // For the sequence composite, part, part, plain it goes true, true, true, false, and a
            // further part would then throw.
            bool inComposite = false;
            foreach (var b in m.bindings ?? new())
            {
                var actionName = Require(b.action, $"map '{mapName}' binding {b.id}", "action");
                if (map.FindAction(actionName) == null) throw new InvalidDataException($"Map '{mapName}': binding {b.id} names action '{actionName}', which the map does not have.");
                if (b.isPartOfComposite && !inComposite) throw new InvalidDataException($"Map '{mapName}': binding {b.id} is a composite part without a composite before it.");
                if (b.isComposite) inComposite = true;
                else if (!b.isPartOfComposite) inComposite = false;
                // The map and the action receive the same object, so an override set through one
                // is seen through the other.
                map.AddBindingInternal(new InputBinding
                {
                    id = Id(b.id, $"binding of '{mapName}/{actionName}'", ids),
                    name = b.name ?? "",
                    path = b.path ?? "",
                    interactions = b.interactions ?? "",
                    processors = b.processors ?? "",
                    groups = b.groups ?? "",
                    action = actionName,
                    isComposite = b.isComposite,
                    isPartOfComposite = b.isPartOfComposite,
                });
            }
            asset._maps.Add(map);
        }
        foreach (var s in dto.controlSchemes ?? new())
        {
            var schemeName = Require(s.name, $"asset '{assetName}'", "control scheme name");
            var reqs = new List<InputControlScheme.DeviceRequirement>();
            foreach (var d in s.devices ?? new()) reqs.Add(new(Require(d.devicePath, $"scheme '{schemeName}'", "devicePath"), d.isOptional));
            asset._schemes.Add(new InputControlScheme(schemeName, s.bindingGroup, reqs));
        }
        return asset;
    }

    /// <summary>
    /// Text of only white space counts as missing. A valid value is returned as it stands, without
    /// trimming.
    /// </summary>
    private static string Require(string? v, string where, string field)
        => string.IsNullOrWhiteSpace(v) ? throw new InvalidDataException($"Actions asset, {where}: '{field}' is missing.") : v;

    /// <summary>
    /// Also records the id in the set, so call it once per element; a second call for the same
    /// element would report a duplicate.
    /// </summary>
    private static Guid Id(string? text, string where, HashSet<Guid> seen)
    {
        if (!Guid.TryParse(text, out var g)) throw new InvalidDataException($"Actions asset, {where}: id '{text}' is not a GUID.");
        if (!seen.Add(g)) throw new InvalidDataException($"Actions asset, {where}: id {g} is used twice.");
        return g;
    }

    /// <summary>The asset in its JSON form (defaults only; overrides are saved separately).</summary>
    public string ToJson()
    {
        // Version 1 is what FromJson accepts. The lists are created up front, so an asset without
        // maps or schemes writes empty lists instead of leaving the keys out.
        var dto = new AssetDto { name = name, version = 1, maps = new(), controlSchemes = new() };
        foreach (var m in _maps)
        {
            var md = new MapDto { name = m.name, id = m.id.ToString(), actions = new(), bindings = new() };
            foreach (var a in m.actions)
                md.actions.Add(new ActionDto { name = a.name, type = a.type.ToString(), id = a.id.ToString(), expectedControlType = a.expectedControlType, processors = a.processors, interactions = a.interactions, initialStateCheck = a.wantsInitialStateCheck });
            // Ids are written unchanged, so overrides saved earlier still find their bindings in
            // an asset rebuilt from this text. List order is kept too, which holds composite parts
            // behind their composite.
            foreach (var b in m.bindings)
                md.bindings.Add(new BindingDto { name = b.name, id = b.id.ToString(), path = b.path, interactions = b.interactions, processors = b.processors, groups = b.groups, action = b.action, isComposite = b.isComposite, isPartOfComposite = b.isPartOfComposite });
            dto.maps.Add(md);
        }
        foreach (var s in _schemes)
        {
            var sd = new SchemeDto { name = s.name, bindingGroup = s.bindingGroup, devices = new() };
            foreach (var r in s.deviceRequirements) sd.devices.Add(new DeviceDto { devicePath = r.controlPath, isOptional = r.isOptional });
            dto.controlSchemes.Add(sd);
        }
        return JsonSerializer.Serialize(dto, JsonOpts);
    }

    public override string ToString() => name;
}
