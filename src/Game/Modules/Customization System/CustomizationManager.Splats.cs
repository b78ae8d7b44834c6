/*
 * Paints the facial splats of an outfit into splatRT and copies the finished picture into a
 * texture for the face material. AttachTextureSplat and SetSplatTexturesToOutfit queue their
 * painting through Repaint, which chains tasks on _lastRepaint so that two paintings do not mix on
 * the shared texture. A painting clears splatRT, gets each mask from the cache, blends it in with
 * Splat and gives the masks back at the end. CreateSplatRT must have run and splatMat must be set,
 * because Splat does nothing without them. BakeSplatsToTexture leaves splatRT empty, so another
 * bake needs a new painting first.
 */
using Engine.Async;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Brenvik.CustomizationSystem;

// Facial splats: single channels of mask textures, tinted and painted one over another into the face render
// texture, which the bake copies into the face texture.
public sealed partial class CustomizationManager
{
    public static readonly int FacialFeaturesId = Shader.PropertyToID("_Facial_Features");
    public static readonly int SourceTexId = Shader.PropertyToID("_SourceTex");
    public static readonly int ColorTintId = Shader.PropertyToID("_ColorTint");
    public static readonly int ChannelId = Shader.PropertyToID("_Channel");
    public static readonly int PrevTexId = Shader.PropertyToID("_PrevTex");

    // Repaints run one after another: each waits for the one before it, so the picture is always that of the last.
    private Task _lastRepaint = Task.CompletedTask;

    public void CreateSplatRT(int width, int height)
    {
        // An existing texture is kept whatever size is asked for; a new size takes effect only
        // after DestroySplatRT has set the field back to null.
        if (splatRT != null) return;
        splatRT = new RenderTexture(width, height, 0, RenderTextureFormat.BGRA32, RenderTextureReadWrite.Linear)
        {
            name = "RT_Facial_Splat_Runtime",
            useMipMap = true,
            autoGenerateMips = true,
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
            anisoLevel = 0,
        };
        splatRT.Create();
    }

    public void DestroySplatRT()
    {
        if (splatRT == null) return;
        splatRT.Release();
        DestroyImmediate(splatRT);
        splatRT = null;
    }

    public void ClearSplatRT(Color clearColor)
    {
        if (splatRT == null) return;
        // The target that was active is put back afterwards, or later drawing that relies on it
        // would land in the splat texture.
        var previous = RenderTexture.active;
        RenderTexture.active = splatRT;
        GL.Clear(true, true, clearColor);
        RenderTexture.active = previous;
    }

    /// <summary>Paints one splat over what the render texture holds: two blits through a temporary texture.</summary>
    public void Splat(Texture2D? channelTex, Color tint, Channel channel)
    {
        if (splatRT == null || splatMat == null) return;
        splatMat.SetTexture(SourceTexId, channelTex);
        splatMat.SetColor(ColorTintId, tint);
        splatMat.SetFloat(ChannelId, (float)channel);
        // The material needs the earlier picture while it writes the new one, and a texture cannot
        // reliably be read and written in one pass, so the picture is copied to temp and painted
        // back from there.
        var temp = RenderTexture.GetTemporary(splatRT.width, splatRT.height, 0, splatRT.format);
        Graphics.Blit(splatRT, temp);
        splatMat.SetTexture(PrevTexId, temp.colorBuffer);
        Graphics.Blit(temp, splatRT, splatMat);
        RenderTexture.ReleaseTemporary(temp);
    }

    public Task AttachTextureSplat(TextureSplatSO splat, bool isFromOutfit)
    {
        if (!Exists(splat) || CurrentOutfit == null) return Task.CompletedTask;
        // The colour is stored on the splat asset itself, so later repaints use it without
        // consulting SplatColor again.
        splat.CurrentColor = SplatColor;
        if (!isFromOutfit)
        {
            var list = CurrentOutfit.TextureSplats;
            // With types 1 and 2 in the list, a new splat of type 2 is found at index 1 and takes
            // that place, so the order in which PaintList paints does not change.
            int at = list.FindIndex(s => s.SplatType == splat.SplatType);
            if (at < 0)
            {
                list.Add(splat);
                TakeUser(splat).Forget("Holding a splat");
            }
            else if (!ReferenceEquals(list[at], splat))
            {
                // the replaced splat gives its cache user back; the new one takes its own
                Cache?.UnloadCosmetic(list[at].name);
                list[at] = splat;
                TakeUser(splat).Forget("Holding a splat");
            }
        }
        // The list is read when this repaint's turn comes, not when it is queued, so changes made
        // while it waits are painted too.
        return Repaint(() => PaintList(CurrentOutfit.TextureSplats));
    }

    public Task SetSplatTexturesToOutfit(OutfitSO _currentOutfit, bool isFromOutfit)
    {
        if (!Exists(_currentOutfit) || CurrentOutfit == null) return Task.CompletedTask;
        return Repaint(() => PaintByType(_currentOutfit, isFromOutfit));
    }

    private Task Repaint(Func<Task> paint)
    {
        var before = _lastRepaint;
        var t = After(before, paint);
        _lastRepaint = t;
        return t;
    }

    private static async Task After(Task before, Func<Task> paint)
    {
        // A failed repaint must not stop the ones queued behind it, so its exception ends here.
        try { await before; }
        catch (Exception) { /* the earlier repaint has reported its own failure */ }
        await paint();
    }

    private async Task PaintList(List<TextureSplatSO> splats)
    {
        ClearSplatRT(new Color(0f, 0f, 0f, 0f));
        var held = new List<string>();
        try
        {
            // The loop awaits masks, and the list may change meanwhile; the copy keeps the
            // enumeration valid.
            foreach (var s in splats.ToArray())
            {
                if (Exists(s.ExtraSplat)) Splat(await Mask(s.ExtraSplat!.TextureId, held), s.CurrentColor, s.ExtraSplat.Channel);
                Splat(await Mask(s.TextureId, held), s.CurrentColor, s.Channel);
            }
        }
        finally { ReleaseMasks(held); }
    }

    private async Task PaintByType(OutfitSO outfit, bool isFromOutfit)
    {
        ClearSplatRT(new Color(0f, 0f, 0f, 0f));
        var ordered = new List<TextureSplatSO>(outfit.TextureSplats);
        // Lower type values are painted first and so lie underneath. The stable sort keeps list
        // order within a type: types 2a, 1, 2b become 1, 2a, 2b.
        Engine.Mathematics.StableSort.Sort(ordered, static (a, b) => ((int)a.SplatType).CompareTo((int)b.SplatType));
        var held = new List<string>();
        try
        {
            foreach (var s in ordered)
            {
                if (!Exists(s)) continue;
                if (Exists(s.ExtraSplat)) Splat(await Mask(s.ExtraSplat!.TextureId, held), s.CurrentColor, s.ExtraSplat.Channel);
                // A splat coming from another outfit joins the working outfit and takes a cache
                // user, once per splat. The loop walks a sorted copy, so adding here does not
                // disturb it.
                if (!isFromOutfit && !ReferenceEquals(outfit, CurrentOutfit) && !CurrentOutfit!.TextureSplats.Contains(s))
                {
                    CurrentOutfit.TextureSplats.Add(s);
                    await TakeUser(s);
                }
                Splat(await Mask(s.TextureId, held), s.CurrentColor, s.Channel);
            }
        }
        finally { ReleaseMasks(held); }
    }

    /// <summary>A splat mask from the cache; the repaint gives every mask it took back when it is done.</summary>
    private static async Task<Texture2D?> Mask(string id, List<string> held)
    {
        var db = Cache;
        if (db == null) return null;
        var tex = await db.GetTextureAsync(id, false);
        // An id fetched twice is listed twice, so ReleaseMasks makes one unload for each
        // successful get.
        if (tex != null) held.Add(id);
        return tex;
    }

    private static void ReleaseMasks(List<string> held)
    {
        var db = Cache;
        if (db == null) return;
        foreach (var id in held) db.UnloadTexture(id);
    }

    public Color[] GetTextureSplatColor(TextureSplatType type)
    {
        var none = new Color(0f, 0f, 0f, 0f);
        // Four entries are returned, but a splat has one colour: the first match fills entry 0 and
        // the others stay transparent.
        var result = new[] { none, none, none, none };
        if (CurrentOutfit == null) return result;
        foreach (var s in CurrentOutfit.TextureSplats)
            if (Exists(s) && s.SplatType == type) { result[0] = s.CurrentColor; break; }
        return result;
    }

    public void BakeSplatsToTexture()
    {
        if (splatRT == null) return;
        faceTextureRef ??= new Texture2D(splatRT.width, splatRT.height, mipChain: true, linear: true) { name = "T_FacialSplat_Baked", wrapMode = TextureWrapMode.Clamp };
        // The copy must come before the clear at the end, which empties the source.
        Graphics.CopyTexture(splatRT, faceTextureRef);
        var mats = smr_TargetCharacter?.sharedMaterials;
        if (mats is { Length: > 1 } && mats[1] != null) mats[1]!.SetTexture(FacialFeaturesId, faceTextureRef);
        ClearSplatRT(new Color(0f, 0f, 0f, 0f));
    }
}
