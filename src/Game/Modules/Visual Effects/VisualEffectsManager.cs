using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.VisualEffects.Events;
using Engine.Content;
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;

namespace Brenvik.VisualEffects;

/// <summary>
/// The scene's effects service: one pool per effect template, made on the first request for it. It places,
/// turns and plays an instance and takes it back when it is done; on every settings reload it switches the
/// visual effects of all its instances by the stored "VFXQuality".
/// </summary>
public sealed class VisualEffectsManager : Component
{
    public const string QualityKey = "VFXQuality";

    public VFXEventChannelSO? EventChannel;
    public readonly Dictionary<VFXEmitter, ObjectPool<VFXEmitter>> _effectPools = new();
    public readonly List<VFXEmitter> _activeEmitters = new();
    public Vector3 posToPlay;

    private readonly HashSet<VFXEmitter> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<VFXEmitter, Action<VFXEmitter>> _releasers = new();
    private VFXCueRequest? _create;
    private Action? _refresh;
    private Action<VFXEmitter>? _onTake, _onReturn, _onDestroy;

    protected override void Awake()
    {
        _create = CreateVfx;
        _refresh = RefreshVFXQualityFromSettings;
        _onTake = OnTakeFromVfxPool;
        _onReturn = OnReturnToSfxPool;
        _onDestroy = OnDestroyVfxPoolObject;
    }

    protected override void OnEnable()
    {
        if (EventChannel != null) EventChannel.OnVFXCueRequested += _create;
        SettingsEvents.OnSettingsReloaded += _refresh;
    }

    protected override void OnDisable()
    {
        if (EventChannel != null) EventChannel.OnVFXCueRequested -= _create;
        SettingsEvents.OnSettingsReloaded -= _refresh;
    }

    /// <summary>Idle instances of <paramref name="template"/> in its pool.</summary>
    public int IdleCount(VFXEmitter template) => _effectPools.TryGetValue(template, out var p) ? p.CountInactive : 0;

    public void CreateVfx(VFXEmitter effect, bool hasToLoop, Vector3 position, Vector3 direction, Transform? parent, Action<VFXEmitter>? onEmitterCreated)
    {
        posToPlay = position;
        var pool = GetOrCreatePool(effect);
        var instance = pool.Get();
        instance.SetFinishedCallback(_releasers[effect]);
        if (direction.LengthSquared() > 1e-8f) instance.transform.rotation = QuaternionMath.LookRotation(direction, Vector3.UnitY);
        instance.Play(hasToLoop, parent);
        // a template with nothing to play is already back in its pool
        if (instance.gameObject.activeSelf) onEmitterCreated?.Invoke(instance);
    }

    public ObjectPool<VFXEmitter> GetOrCreatePool(VFXEmitter asset)
    {
        if (_effectPools.TryGetValue(asset, out var pool)) return pool;
        pool = new ObjectPool<VFXEmitter>(() => CreateVfxEmitter(asset), _onTake, _onReturn, _onDestroy,
            collectionCheck: false, defaultCapacity: 10, maxSize: 30);
        _effectPools[asset] = pool;
        _releasers[asset] = e => Release(pool, e);
        return pool;
    }

    private void Release(ObjectPool<VFXEmitter> pool, VFXEmitter e)
    {
        if (!EngineObject.Exists(e) || e.IsPendingDestroy || !_idle.Add(e)) return;
        int idle = pool.CountInactive;
        pool.Release(e);
        if (pool.CountInactive == idle) _idle.Remove(e);
    }

    public VFXEmitter CreateVfxEmitter(VFXEmitter asset)
    {
        SceneObject obj;
        if (asset.Source != null) obj = EngineObject.Instantiate(asset.Source, Vector3.Zero, Quaternion.Identity, transform);
        else
        {
            obj = new SceneObject(asset.gameObject.name);
            obj.transform.SetParent(transform, false);
            obj.AddComponent<VFXEmitter>();
        }
        var e = obj.GetComponent<VFXEmitter>() ?? obj.AddComponent<VFXEmitter>();
        e.lifeTime = asset.lifeTime;
        e.Source = asset.Source;
        e.Init();
        // a new instance shows what the stored quality asks for, not whatever its template last held
        e.RefreshQuality(GameplayGlobal.IntToBool(PlayerPrefs.GetInt(QualityKey, 0)));
        obj.SetActive(false);
        _activeEmitters.Add(e);
        return e;
    }

    public void OnTakeFromVfxPool(VFXEmitter e)
    {
        _idle.Remove(e);
        e.transform.position = posToPlay;
        e.gameObject.SetActive(true);
    }

    public void OnReturnToSfxPool(VFXEmitter e)
    {
        e.CancelPendingFinish();
        if (e.transform.parent != transform) e.transform.SetParent(transform, true);
        e.gameObject.SetActive(false);
    }

    public void OnDestroyVfxPoolObject(VFXEmitter e)
    {
        if (!EngineObject.Exists(e)) return;
        _activeEmitters.Remove(e);
        _idle.Remove(e);
        Destroy(e.gameObject);
    }

    public void RefreshVFXQualityFromSettings()
    {
        bool high = GameplayGlobal.IntToBool(PlayerPrefs.GetInt(QualityKey, 0));
        for (int i = _activeEmitters.Count - 1; i >= 0; i--)
        {
            var e = _activeEmitters[i];
            // an instance that went with an object it followed is gone
            if (!EngineObject.Exists(e)) { _activeEmitters.RemoveAt(i); continue; }
            e.RefreshQuality(high);
        }
    }
}
