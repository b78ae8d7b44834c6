/*
 * Dresses, shapes and colours a character through the look manager, bakes it, restarts the fixture
 * from its save file and checks that the same look comes back. Read takes one snapshot before the
 * restart and one after, and the test compares them field by field, since some values need a
 * tolerance. At the end the save file itself is decoded, which shows that the height is stored as
 * the slider value and not as the scale it produces.
 */
using System.Numerics;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Mathematics;
using Engine.Rendering;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Modules.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class LookSaveRoundTripTests
{
    /// <summary>
    /// Record equality would compare the arrays by reference, so two snapshots are never compared
    /// whole. VertexSum stands for all the positions without depending on the order of the
    /// vertices.
    /// </summary>
    private sealed record Look(int Vertices, Vector3 VertexSum, string[] Materials, Color[] Colours, float Height, float Fat, float Muscle, float HeadWidth, string Splats);

    private static Look Read(LookFixture f)
    {
        var body = f.Manager.smr_TargetCharacter!;
        var mesh = body.sharedMesh!;
        var sum = Vector3.Zero;
        foreach (var v in mesh.Vertices) sum += v;
        var mats = body.sharedMaterials;
        var colours = new List<Color>();
        foreach (var m in mats) if (m != null && m.HasProperty("_PrimaryColor")) colours.AddRange(CustomizationManager.GetMaterialColors(m));
        var values = GameChannels.Customization.CustomizedCharacterValues;
        // the pieces may merge in another order after a restart (the rebuild goes slot by slot): compare as sets
        colours.Sort((a, b) => (a.r + 2 * a.g + 4 * a.b + 8 * a.a).CompareTo(b.r + 2 * b.g + 4 * b.b + 8 * b.a));
        // Names are sorted for the same reason as the colours. Height is taken from the model's
        // scale, not from the stored values, so it shows that the value was applied.
        return new Look(mesh.vertexCount, sum, mats.Select(m => m!.name).Order(StringComparer.Ordinal).ToArray(), colours.ToArray(), f.Model.transform.localScale.X,
            values["Fat"], values["Muscle"], values["Head Width"], GameChannels.Customization.CustomizedCosmeticValues["TextureSplats"]);
    }

    [Fact]
    public void TheDressedAndShapedLook_IsTheSameAfterARestart_ReadBackFromTheSaveFile()
    {
        using var f = new LookFixture();
        var m = f.Manager;
        LookFixture.Until(m.ResetCustomization());
        foreach (var name in new[] { "Top_Tee", "OverTop_Jacket", "Feet_Boots", "Head_Cap", "Face_Glasses" })
            LookFixture.Until(m.AttachCosmetic(CosmeticCatalogue.All[name], false));
        m.SetColors(new[] { new Color(0.8f, 0.1f, 0.1f), new Color(0.1f, 0.7f, 0.2f), new Color(0.2f, 0.2f, 0.9f), new Color(0.9f, 0.9f, 0.1f) });
        // SetColors only hands over the four colours; each slot has to be painted with them in
        // turn.
        foreach (int slot in new[] { 0, 3, 2, 5, 7 }) m.UpdateClothingColorsRuntime(slot);
        m.SetHeight(80f);
        m.SetBlendShapeValue("Fat", 70f);
        m.SetBlendShapeValue("Muscle", 35f);
        m.SetBlendShapeValue("Head Width", 90f);
        // Set before the hair and beard are attached, because a splat takes the colour current at
        // that moment.
        m.SplatColor = new Color(0.6f, 0.3f, 0.1f);
        LookFixture.Until(m.AttachCosmetic(CosmeticCatalogue.All["Hair_Short"], false));
        LookFixture.Until(m.AttachCosmetic(CosmeticCatalogue.All["Beard_Full"], false));
        LookFixture.Until(m.BakeCustomization());
        var before = Read(f);
        // The restart reads the file, so it must wait until the last piece attached has been
        // written.
        f.WaitForSaveWith("Beard_Full");

        f.Restart();
        var after = Read(f);

        Assert.Equal(before.Vertices, after.Vertices);
        // Adding floats in another merge order rounds differently, so the sum gets a small
        // tolerance while the vertex count must match exactly.
        Assert.True(Vector3.Distance(before.VertexSum, after.VertexSum) < 1e-2f, $"vertices moved: {before.VertexSum} then {after.VertexSum}");
        Assert.Equal(before.Materials, after.Materials);
        Assert.Equal(before.Colours.Length, after.Colours.Length);
        for (int i = 0; i < before.Colours.Length; i++)
            Assert.True(Vector4.Distance(before.Colours[i], after.Colours[i]) < 0.01f, $"colour {i}: {before.Colours[i]} then {after.Colours[i]}");
        // A slider value of 80 gives 0.85 + 0.3 * 0.8 = 1.09.
        Assert.Equal(0.85f + 0.29999995f * 0.8f, after.Height, 3);
        Assert.Equal(before.Height, after.Height, 4);
        Assert.Equal((70f, 35f, 90f), (after.Fat, after.Muscle, after.HeadWidth));
        // The test attaches only the hair and the beard; the thin eyebrows come with the look that
        // the reset puts on and must survive both additions.
        Assert.Equal("EyeBrow_Thin,Hair_Short,Beard_Full", after.Splats);
        // Without this, two looks that both missed the paint would still compare equal.
        Assert.Contains(before.Colours, c => Vector4.Distance(c, new Color(0.8f, 0.1f, 0.1f)) < 0.01f);

        using var doc = SaveFileDecoder.Json(File.ReadAllBytes(f.SaveFile));
        var values = doc.RootElement.GetProperty("CustomizedCharacterValues");
        // Keys and Values are parallel arrays, so the key's index finds its value. A missing key
        // gives -1, and the lookup below then throws.
        int at = values.GetProperty("Keys").EnumerateArray().Select(k => k.GetString()).ToList().IndexOf("Height");
        Assert.Equal(80f, values.GetProperty("Values")[at].GetSingle(), 2);
    }
}
