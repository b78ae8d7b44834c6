using Brenvik.Core.Shared;
using Engine.Cloth;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;

namespace Brenvik.CustomizationSystem;

/// <summary>
/// On every cosmetic piece and on the body: names the piece's renderer, keeps the loader handle of the instance
/// it was copied from, and switches the piece's cloth and the body's two jiggles by the stored
/// "CLOTHSIMULATION" setting (on unless stored as something other than 1), again at every settings reload.
/// </summary>
public sealed class CosmeticItem : Component
{
    public const string ClothSettingKey = "CLOTHSIMULATION";

    public SkinnedMeshRenderer? ClothItem;
    public Cloth? ClothPhysics;
    /// <summary>The loader instance this piece was copied from; the look manager sets and releases it.</summary>
    public CosmeticHandle Handle;
    public Cloth? JigglePhysics_Ass;
    public Cloth? JigglePhysics_Breasts;
    public bool CanJiggleAss;
    public bool CanJiggleBoobs;

    private static bool ClothOn => GameplayGlobal.IntToBool(PlayerPrefs.GetInt(ClothSettingKey, 1));

    protected override void OnEnable() => SettingsEvents.OnSettingsReloaded += LoadSettingsFromPlayerPrefs;
    protected override void OnDisable() => SettingsEvents.OnSettingsReloaded -= LoadSettingsFromPlayerPrefs;

    /// <summary>With cloth on, the cloth collides with every active cloth collider under this object's root; with it off, the cloth is switched off.</summary>
    public void SetUpColliders()
    {
        if (ClothOn)
        {
            if (!Exists(ClothPhysics)) return;
            var found = new List<ClothCollider>();
            transform.root.gameObject.GetComponentsInChildren(found);
            found.RemoveAll(c => !c.isActiveAndEnabled);
            ClothPhysics!.colliders = found.ToArray();
        }
        else if (Exists(ClothPhysics)) ClothPhysics!.enabled = false;
    }

    /// <summary>Body values above 10 let the breasts and the buttocks jiggle (when cloth is on).</summary>
    public void ValidateJigglePhyiscs(float breastSize, float assSize)
    {
        if (ClothOn)
        {
            CanJiggleAss = assSize > 10f;
            CanJiggleBoobs = breastSize > 10f;
            // Jiggle checks skip a missing component rather than fail.
            if (Exists(JigglePhysics_Breasts)) JigglePhysics_Breasts!.enabled = breastSize > 10f;
            if (Exists(JigglePhysics_Ass)) JigglePhysics_Ass!.enabled = CanJiggleAss;
        }
        else
        {
            if (Exists(JigglePhysics_Breasts)) JigglePhysics_Breasts!.enabled = false;
            if (Exists(JigglePhysics_Ass)) JigglePhysics_Ass!.enabled = false;
        }
    }

    public bool GetClothSimTransform(out Transform? clothSimTransform)
    {
        if (Exists(ClothPhysics))
        {
            clothSimTransform = ClothPhysics!.transform;
            return true;
        }
        clothSimTransform = null;
        return false;
    }

    public void LoadSettingsFromPlayerPrefs()
    {
        bool on = ClothOn;
        if (on)
        {
            if (Exists(JigglePhysics_Ass))
            {
                JigglePhysics_Ass!.enabled = CanJiggleAss;
                if (Exists(JigglePhysics_Breasts)) JigglePhysics_Breasts!.enabled = CanJiggleBoobs;
            }
        }
        else if (Exists(JigglePhysics_Ass))
        {
            JigglePhysics_Ass!.enabled = false;
            if (Exists(JigglePhysics_Breasts)) JigglePhysics_Breasts!.enabled = false;
        }
        if (Exists(ClothPhysics)) ClothPhysics!.enabled = on;
    }
}

/// <summary>The loader handle of a piece's template instance: releasing it destroys that instance and lets the template go.</summary>
public readonly struct CosmeticHandle
{
    private readonly SceneObject? _instance;

    public CosmeticHandle(SceneObject instance) => _instance = instance;

    /// <summary>True while the instance it names still exists.</summary>
    public bool IsValid() => EngineObject.Exists(_instance);

    public SceneObject? Instance => _instance;

    /// <summary>Destroys the loader instance through the loader (nothing when already gone).</summary>
    public void Release()
    {
        if (IsValid()) Engine.Content.AssetCatalog.ReleaseInstance(_instance!);
    }
}
