using Brenvik.Core.Global.SerializableTypes;
using Brenvik.Core.Shared.CustomizationSystem;
using Engine.Async;
using Engine.Core;
using Engine.Rendering;

namespace Brenvik.CustomizationSystem;

/// <summary>
/// Gives a character's materials their saved colour and data maps from the cosmetic cache when it starts: the
/// authored materials are matched by name to the copies the renderer really uses, each gets its two textures,
/// and disabling the object gives the textures back and destroys the renderer's material copies (never a shared
/// material).
/// </summary>
public sealed class TextureGrabber : Component
{
    private static readonly int TextureId = Shader.PropertyToID("_Texture");
    private static readonly int RhmId = Shader.PropertyToID("_R_H_M");

    public SerializableDictionary<Material, TexturePair> TargetMaterials = new();
    public SkinnedMeshRenderer? body;

    protected override void Start() => StartUp().Forget($"Binding the saved textures of '{name}'");

    private async Task StartUp()
    {
        GrabMaterialInstances();
        await ApplySavedTexturesAsync();
    }

    public void GrabMaterialInstances()
    {
        if (body == null) return;
        var map = new List<(Material key, Material used)>();
        foreach (var m in body.sharedMaterials)
        {
            if (m == null) continue;
            string n = m.name.Replace(" (Instance)", "", StringComparison.Ordinal);
            foreach (var pair in TargetMaterials)
            {
                if (pair.Key == null || pair.Key.name != n) continue;
                int at = map.FindIndex(e => ReferenceEquals(e.key, pair.Key));
                if (at >= 0) map[at] = (pair.Key, m);
                else map.Add((pair.Key, m));
                break;
            }
        }
        foreach (var (key, used) in map)
        {
            var texturePair = TargetMaterials[key];
            TargetMaterials.Remove(key);
            TargetMaterials[used] = texturePair;
        }
    }

    public async Task ApplySavedTexturesAsync()
    {
        foreach (var pair in TargetMaterials.ToList())
        {
            try
            {
                var db = CosmeticDatabase.Instance ?? throw new InvalidOperationException("CosmeticDatabase instance not found!");
                pair.Key.SetTexture(RhmId, await db.GetTextureAsync(pair.Value.RHM_Name, true));
                pair.Key.SetTexture(TextureId, await db.GetTextureAsync(pair.Value.Texture_Name, false));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error($"Failed to apply textures to [{pair.Key.name}]: {e.Message}");
            }
        }
    }

    protected override void OnDisable()
    {
        var db = CosmeticDatabase.Instance;
        if (Exists(db))
            foreach (var pair in TargetMaterials)
            {
                db!.UnloadTexture(pair.Value.Texture_Name);
                db.UnloadTexture(pair.Value.RHM_Name);
            }
        if (body == null) return;
        // only the renderer's own copies go; a shared material other objects draw with stays
        foreach (var m in body.sharedMaterials)
            if (CustomizationManager.IsRuntimeMaterial(m)) DestroyImmediate(m);
    }
}
