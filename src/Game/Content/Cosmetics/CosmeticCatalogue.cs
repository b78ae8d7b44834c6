/*
 * Defines the game's cosmetics as rows of code and turns them into assets, states, texture keys
 * and templates. The static members go through Current, whose first read runs the Catalogue
 * constructor; that calls one method per category, each of which passes its rows to a builder
 * (Clothing, Accessory, Splat or Outfit). The builders share Add, which makes the item and its
 * state, and the wearable ones also register a template and two texture maps. Category order
 * matters, because outfits look up finished items by name and list order is the order callers see.
 * The built catalogue is held in one static field until a frame loop reset clears it.
 */
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.SaveSystem;
using Engine.Content;
using Engine.Core;
using Engine.Localization;
using Engine.Mathematics;
using Engine.Rendering;

namespace Brenvik.Content.Cosmetics;

/// <summary>
/// Every cosmetic the game ships, one asset each, with its state asset, registered in the asset catalogue under
/// its asset name (the name the cache loads and the save writes). Item textures and splat masks are registered by
/// key and generated when first loaded. Each wearable item has a template with its mesh. Built once on first use; a test's reset builds it anew.
/// </summary>
public static class CosmeticCatalogue
{
    /// <summary>The string table holding the cosmetics' display names, keyed by asset name.</summary>
    public const string StringTable = "Cosmetics";

    /// <summary>
    /// Null until the first read of Current and again after each reset. Assets fetched before a
    /// reset still belong to the old catalogue, so they are not the same objects as those fetched
    /// after it.
    /// </summary>
    private static Catalogue? _current;

    /// <summary>
    /// Subscribes once per process, when the class is first used. The handler just drops the
    /// catalogue; the rebuild waits for the next read of Current.
    /// </summary>
    static CosmeticCatalogue() => FrameLoop.Resetting += () => _current = null;

    /// <summary>Every cosmetic by asset name, in catalogue order.</summary>
    public static IReadOnlyDictionary<string, CosmeticSO> All => Current.Items;

    /// <summary>One state asset per cosmetic, in catalogue order.</summary>
    public static IReadOnlyList<CosmeticStateSO> States => Current.States;

    /// <summary>The look manager's working outfit, shared with the shop; made empty.</summary>
    public static OutfitSO WorkingOutfit => Current.Working;

    /// <summary>The texture keys the catalogue registers (colour maps, data maps, splat masks).</summary>
    public static IReadOnlyList<string> TextureKeys => Current.TextureKeys;

    /// <summary>Builds the catalogue now (and registers it) if it is not built yet.</summary>
    public static void Register() => _ = Current;

    /// <summary>
    /// Builds the catalogue if needed. An unknown name throws KeyNotFoundException, and a name
    /// whose item is not a T throws InvalidCastException, so there is no null result to test for.
    /// </summary>
    public static T Get<T>(string name) where T : CosmeticSO => (T)Current.Items[name];

    /// <summary>
    /// The field is assigned after the constructor returns. Code that runs inside the constructor
    /// must therefore not read Current or the outer static members: the field would still be null
    /// and a second Catalogue would start building, without end.
    /// </summary>
    private static Catalogue Current => _current ??= new Catalogue();

    /// <summary>
    /// Holds one complete build. Its constructor fills the collections and nothing in this class
    /// removes from them, so a change to the set of cosmetics is a change to the rows below.
    /// </summary>
    private sealed class Catalogue
    {
        /// <summary>
        /// Names are compared by exact case. Enumeration follows insertion order because entries
        /// are added and not removed; a removal would let a later entry take the freed place and
        /// upset the catalogue order.
        /// </summary>
        public readonly Dictionary<string, CosmeticSO> Items = new(StringComparer.Ordinal);
        /// <summary>
        /// Add appends here in the same call that adds to Items, so the state at index i belongs to
        /// the i-th item added.
        /// </summary>
        public readonly List<CosmeticStateSO> States = new();
        /// <summary>
        /// Two keys for each clothing item or accessory, colour map first and data map second, and
        /// one for each splat mask.
        /// </summary>
        public readonly List<string> TextureKeys = new();
        /// <summary>
        /// Made directly rather than through Add, so it has no entry in Items, no state asset and
        /// no price or icon set here.
        /// </summary>
        public readonly OutfitSO Working;

        /// <summary>
        /// Outfits must stay after the clothing, accessory and splat steps, since it fetches their
        /// items by name. The order of the steps is also the order of All and States.
        /// </summary>
        public Catalogue()
        {
            Tops();
            OverTops();
            Bottoms();
            Hands();
            Feet();
            Accessories();
            Splats();
            Outfits();
            Working = DataAsset.CreateInstance<OutfitSO>("CurrentOutfit");
            // Runs last so that outfits are registered with their slots filled. Each item goes in
            // under the base type CosmeticSO, whatever its own type. Textures and templates have
            // already been registered by the builders at this point.
            foreach (var (name, item) in Items) AssetCatalog.Register<CosmeticSO>(name, item);
        }

        // ---- clothing ----

        private void Tops()
        {
            // The allowOverTop flag goes with the mesh: CosmeticMeshes builds Top_Tee and Top_Tank
            // with their shell on sub-mesh 1 in body part colours, while the hoodie and scarf tops
            // are plain shells on sub-mesh 0. Change the flag and the mesh together.
            Clothing("Top_Tee", ClothingItemType.Top, ClothingItemParent.Default, BodyPartMask.Torso, CustomColors.Primary | CustomColors.Secondary,
                100, Owned, Hex("#D9D9D9"), Hex("#3A6EA5"), allowOverTop: true);
            Clothing("Top_Tank", ClothingItemType.Top, ClothingItemParent.Default, BodyPartMask.Torso, CustomColors.Primary,
                120, Unlocked, Hex("#2F2F35"), allowOverTop: true);
            // Made before the hoodie because the hoodie takes a reference to it. It is also an
            // item in its own right, with its own entry in Items and its own state, priced 0 and
            // owned from the start.
            var hood = Accessory("Hood", AccessoryType.head, ClothingItemParent.Head, BodyPartMask.None, CustomColors.Primary, 0, Owned, Hex("#5B6770"));
            Clothing("Top_Hoodie", ClothingItemType.Top, ClothingItemParent.Default, BodyPartMask.Torso | BodyPartMask.UpperArms | BodyPartMask.LowerArms,
                CustomColors.Primary | CustomColors.Secondary, 350, Locked, Hex("#5B6770"), Hex("#E0E0E0"), accessory: hood);
            // Same arrangement as the hood: the wrap must exist before the top that carries it.
            var scarf = Accessory("Scarf_Wrap", AccessoryType.Neck, ClothingItemParent.Neck, BodyPartMask.None, CustomColors.Primary, 0, Owned, Hex("#A33B3B"));
            Clothing("Top_Scarf", ClothingItemType.Top, ClothingItemParent.Default, BodyPartMask.Torso | BodyPartMask.UpperArms,
                CustomColors.Primary | CustomColors.Secondary, 280, Unlocked, Hex("#E8E2D0"), Hex("#A33B3B"), accessory: scarf);
        }

        private void OverTops()
        {
            // Both over-tops are dynamic, and their meshes are the ones that add four hem bones.
            // The jacket's mask leaves out LowerArms because its sleeve stops at |x| = 0.64, so
            // the rest of the forearm still has to be drawn as skin.
            Clothing("OverTop_Jacket", ClothingItemType.Overtop, ClothingItemParent.UpperChest, BodyPartMask.Torso | BodyPartMask.UpperArms,
                CustomColors.Primary | CustomColors.Secondary | CustomColors.Tertiary, 450, Locked, Hex("#3B3F2E"), Hex("#B8860B"), Hex("#1C1C1C"), dynamic: true);
            Clothing("OverTop_Vest", ClothingItemType.Overtop, ClothingItemParent.UpperChest, BodyPartMask.Torso,
                CustomColors.Primary | CustomColors.Secondary, 220, Unlocked, Hex("#D35400"), Hex("#C0C0C0"), dynamic: true);
        }

        private void Bottoms()
        {
            Clothing("Bottom_Jeans", ClothingItemType.Bottom, ClothingItemParent.Default, BodyPartMask.Pelvis | BodyPartMask.UpperLegs | BodyPartMask.LowerLegs,
                CustomColors.Primary, 100, Owned, Hex("#2C4A7A"));
            // The mesh also covers the torso below y = 1.1, in the second colour's band. Torso
            // stays out of the mask because that covers just a part of it, and the mask works in
            // whole body parts.
            Clothing("Bottom_Shorts", ClothingItemType.Bottom, ClothingItemParent.Default, BodyPartMask.Pelvis | BodyPartMask.UpperLegs,
                CustomColors.Primary | CustomColors.Secondary, 150, Owned, Hex("#6B7B3A"), Hex("#222222"));
            Clothing("Bottom_Joggers", ClothingItemType.Bottom, ClothingItemParent.Default, BodyPartMask.Pelvis | BodyPartMask.UpperLegs | BodyPartMask.LowerLegs,
                CustomColors.Primary | CustomColors.Secondary, 240, Locked, Hex("#333844"), Hex("#F2F2F2"));
        }

        private void Hands()
        {
            Clothing("Hands_Gloves", ClothingItemType.Hands, ClothingItemParent.Default, BodyPartMask.Hands, CustomColors.Primary, 180, Unlocked, Hex("#1E1E1E"));
            Clothing("Hands_Wraps", ClothingItemType.Hands, ClothingItemParent.Default, BodyPartMask.Hands, CustomColors.Primary | CustomColors.Secondary,
                130, Locked, Hex("#F0EDE5"), Hex("#C0392B"));
            // The mask is None because this mesh has no finger boxes, so the body's own fingers
            // must remain visible. Hands_Gloves has them and can mask the hands.
            Clothing("Hands_Fingerless", ClothingItemType.Hands, ClothingItemParent.Default, BodyPartMask.None, CustomColors.Primary, 160, Locked, Hex("#4A3B2A"));
        }

        private void Feet()
        {
            // The shoe mesh paints four bands: upper, sole, toe cap and heel tab. That is why four
            // colours are given here, one for each band in that order.
            Clothing("Feet_Sneakers", ClothingItemType.Feet, ClothingItemParent.Default, BodyPartMask.Feet, CustomColors.All,
                100, Owned, Hex("#F5F5F5"), Hex("#E74C3C"), Hex("#2C3E50"), Hex("#F1C40F"));
            // Uses the same four-band shoe mesh with two colours. The toe cap and heel tab bands
            // fall back to the primary, #5D4037.
            Clothing("Feet_Boots", ClothingItemType.Feet, ClothingItemParent.Default, BodyPartMask.Feet | BodyPartMask.LowerLegs,
                CustomColors.Primary | CustomColors.Secondary, 300, Unlocked, Hex("#5D4037"), Hex("#212121"));
            // The slides are a sole and a strap, so the foot inside them has to stay unmasked.
            Clothing("Feet_Slides", ClothingItemType.Feet, ClothingItemParent.Default, BodyPartMask.None, CustomColors.Primary, 110, Locked, Hex("#16A085"));
        }

        // ---- accessories ----

        private void Accessories()
        {
            // The returned assets are ignored here because Accessory has already stored them. The
            // hood and the scarf wrap are not in this list; Tops makes them, as parts of garments.
            Accessory("Head_Cap", AccessoryType.head, ClothingItemParent.Head, BodyPartMask.None, CustomColors.Primary | CustomColors.Secondary, 150, Unlocked, Hex("#C0392B"), Hex("#FFFFFF"));
            Accessory("Head_Beanie", AccessoryType.head, ClothingItemParent.Head, BodyPartMask.None, CustomColors.Primary, 120, Locked, Hex("#34495E"));
            // Type and parent are separate choices: the type says which kind of accessory it is
            // and picks the icon, the parent says where it is attached. Face items therefore share
            // the Head parent with hats, and back items use UpperChest.
            Accessory("Face_Glasses", AccessoryType.Face, ClothingItemParent.Head, BodyPartMask.None, CustomColors.Primary, 140, Unlocked, Hex("#111111"));
            Accessory("Face_Shades", AccessoryType.Face, ClothingItemParent.Head, BodyPartMask.None, CustomColors.Primary | CustomColors.Secondary, 260, Locked, Hex("#D4AF37"), Hex("#202020"));
            Accessory("Neck_Chain", AccessoryType.Neck, ClothingItemParent.Neck, BodyPartMask.None, CustomColors.Primary, 400, Locked, Hex("#D4AF37"));
            Accessory("Neck_Bandana", AccessoryType.Neck, ClothingItemParent.Neck, BodyPartMask.None, CustomColors.Primary | CustomColors.Secondary, 130, Unlocked, Hex("#2E86C1"), Hex("#FFFFFF"));
            Accessory("LeftHand_Watch", AccessoryType.LeftHand, ClothingItemParent.LeftHand, BodyPartMask.None, CustomColors.Primary | CustomColors.Secondary, 320, Locked, Hex("#7F8C8D"), Hex("#000000"));
            Accessory("LeftHand_Bracelet", AccessoryType.LeftHand, ClothingItemParent.LeftHand, BodyPartMask.None, CustomColors.Primary, 110, Unlocked, Hex("#8E44AD"));
            Accessory("RightHand_Band", AccessoryType.RightHand, ClothingItemParent.RightHand, BodyPartMask.None, CustomColors.Primary, 100, Unlocked, Hex("#27AE60"));
            Accessory("RightHand_Ring", AccessoryType.RightHand, ClothingItemParent.RightHand, BodyPartMask.None, CustomColors.Primary, 500, Locked, Hex("#C0C0C0"));
            Accessory("Back_Pack", AccessoryType.Back, ClothingItemParent.UpperChest, BodyPartMask.None, CustomColors.Primary | CustomColors.Secondary, 380, Locked, Hex("#2C3E50"), Hex("#E67E22"));
            Accessory("Back_Board", AccessoryType.Back, ClothingItemParent.UpperChest, BodyPartMask.None, CustomColors.Primary | CustomColors.Secondary, 600, Locked, Hex("#F39C12"), Hex("#2D2D2D"));
            // Worn at the character's own root rather than a bone: a belt with no bones of its own.
            Accessory("Default_Belt", AccessoryType.Back, ClothingItemParent.Default, BodyPartMask.None, CustomColors.Primary, 90, Unlocked, Hex("#3E2723"));
        }

        // ---- facial splats: two masks sets (A-C, and the alternate D-F), four splat types a texture ----

        private void Splats()
        {
            // The position of a type in the list is its colour channel, in the order R, G, B, A.
            // Each Splat row below must name the matching channel: FacialHair is third here, so
            // Beard_Full reads Channel.B of this mask.
            SplatMask("T_Splat_A", false, TextureSplatType.Hair, TextureSplatType.EyeBrow, TextureSplatType.FacialHair, TextureSplatType.Eyes);
            SplatMask("T_Splat_B", false, TextureSplatType.ForeHead_Right, TextureSplatType.ForeHead_Left, TextureSplatType.ForeHead_Center, TextureSplatType.Nose);
            // With two types listed, the items below use R and G of this mask and leave B and A
            // alone.
            SplatMask("T_Splat_C", false, TextureSplatType.Cheeks_Right, TextureSplatType.Cheeks_Left);
            // The alternate set repeats the type order of A to C, so a type keeps its channel in
            // both sets. Hair, for example, is R in T_Splat_A for Hair_Short and R in T_Splat_D
            // for Hair_Buzz.
            SplatMask("T_Splat_D", true, TextureSplatType.Hair, TextureSplatType.EyeBrow, TextureSplatType.FacialHair, TextureSplatType.Eyes);
            SplatMask("T_Splat_E", true, TextureSplatType.ForeHead_Right, TextureSplatType.ForeHead_Left, TextureSplatType.ForeHead_Center, TextureSplatType.Nose);
            SplatMask("T_Splat_F", true, TextureSplatType.Cheeks_Right, TextureSplatType.Cheeks_Left);

            // Kept in a variable because the full beard takes it as its extra splat, so it has to
            // be made first. The two draw from different masks, D and A, though both use channel
            // B.
            var moustache = Splat("Moustache", TextureSplatType.FacialHair, "T_Splat_D", Channel.B, 120, Unlocked, Hex("#3B2A1E"));
            Splat("Beard_Full", TextureSplatType.FacialHair, "T_Splat_A", Channel.B, 250, Locked, Hex("#3B2A1E"), extra: moustache);
            Splat("Hair_Short", TextureSplatType.Hair, "T_Splat_A", Channel.R, 100, Owned, Hex("#2B1B12"));
            Splat("Hair_Buzz", TextureSplatType.Hair, "T_Splat_D", Channel.R, 150, Unlocked, Hex("#1A1A1A"));
            Splat("EyeBrow_Thin", TextureSplatType.EyeBrow, "T_Splat_A", Channel.G, 100, Owned, Hex("#2B1B12"));
            Splat("EyeBrow_Thick", TextureSplatType.EyeBrow, "T_Splat_D", Channel.G, 120, Unlocked, Hex("#1F140D"));
            Splat("Eyes_Liner", TextureSplatType.Eyes, "T_Splat_A", Channel.A, 140, Unlocked, Hex("#0D0D0D"));
            Splat("Eyes_Shadow", TextureSplatType.Eyes, "T_Splat_D", Channel.A, 180, Locked, Hex("#6C3483"));
            Splat("ForeHeadR_Scar", TextureSplatType.ForeHead_Right, "T_Splat_B", Channel.R, 200, Locked, Hex("#B56B5C"));
            Splat("ForeHeadR_Dot", TextureSplatType.ForeHead_Right, "T_Splat_E", Channel.R, 110, Unlocked, Hex("#1B4F72"));
            Splat("ForeHeadL_Scar", TextureSplatType.ForeHead_Left, "T_Splat_B", Channel.G, 200, Locked, Hex("#B56B5C"));
            Splat("ForeHeadL_Dot", TextureSplatType.ForeHead_Left, "T_Splat_E", Channel.G, 110, Unlocked, Hex("#1B4F72"));
            Splat("ForeHeadC_Stripe", TextureSplatType.ForeHead_Center, "T_Splat_B", Channel.B, 160, Locked, Hex("#C0392B"));
            Splat("ForeHeadC_Mark", TextureSplatType.ForeHead_Center, "T_Splat_E", Channel.B, 130, Unlocked, Hex("#F1C40F"));
            Splat("CheeksR_Paint", TextureSplatType.Cheeks_Right, "T_Splat_C", Channel.R, 140, Unlocked, Hex("#E74C3C"));
            Splat("CheeksR_Blush", TextureSplatType.Cheeks_Right, "T_Splat_F", Channel.R, 120, Locked, Hex("#E8A0A0"));
            Splat("CheeksL_Paint", TextureSplatType.Cheeks_Left, "T_Splat_C", Channel.G, 140, Unlocked, Hex("#E74C3C"));
            Splat("CheeksL_Blush", TextureSplatType.Cheeks_Left, "T_Splat_F", Channel.G, 120, Locked, Hex("#E8A0A0"));
            Splat("Nose_Freckles", TextureSplatType.Nose, "T_Splat_B", Channel.A, 120, Unlocked, Hex("#8D5524"));
            Splat("Nose_Stripe", TextureSplatType.Nose, "T_Splat_E", Channel.A, 150, Locked, Hex("#FFFFFF"));
        }

        // ---- pre-made outfits ----

        private void Outfits()
        {
            // Outfit has already stored this object in Items, so the assignments that follow fill
            // in the stored asset itself. A misspelt item name throws here, which stops the whole
            // catalogue from being built. The price is set by hand, not summed: the pieces below
            // cost 1030 separately against 800 for the outfit.
            var runner = Outfit("Outfit_Runner", 800, Locked, Hex("#E67E22"));
            runner.Top = Get<ClothingSO>("Top_Tank");
            runner.Bottom = Get<ClothingSO>("Bottom_Shorts");
            runner.Feet = Get<ClothingSO>("Feet_Sneakers");
            runner.Hand = Get<ClothingSO>("Hands_Wraps");
            runner.RightHandAccessory = Get<AccessorySO>("RightHand_Band");
            // Splats go in a list rather than in named slots, so an outfit can carry several. The
            // left and right cheeks are separate types and need an entry each.
            runner.TextureSplats.Add(Get<TextureSplatSO>("Hair_Buzz"));
            runner.TextureSplats.Add(Get<TextureSplatSO>("CheeksR_Paint"));
            runner.TextureSplats.Add(Get<TextureSplatSO>("CheeksL_Paint"));

            var street = Outfit("Outfit_Street", 1200, Locked, Hex("#2C3E50"));
            // Has to be a top that allows an over-top, because the jacket goes over it.
            street.Top = Get<ClothingSO>("Top_Tee");
            street.OverTop = Get<ClothingSO>("OverTop_Jacket");
            street.Bottom = Get<ClothingSO>("Bottom_Jeans");
            street.Feet = Get<ClothingSO>("Feet_Boots");
            street.HeadAccessory = Get<AccessorySO>("Head_Cap");
            street.FaceAccessory = Get<AccessorySO>("Face_Shades");
            street.NeckAccessory = Get<AccessorySO>("Neck_Chain");
            street.BackAccessory = Get<AccessorySO>("Back_Pack");
            street.TextureSplats.Add(Get<TextureSplatSO>("Hair_Short"));
            // Brings the moustache along as its extra splat, so that one is not listed separately.
            street.TextureSplats.Add(Get<TextureSplatSO>("Beard_Full"));
            street.TextureSplats.Add(Get<TextureSplatSO>("EyeBrow_Thick"));
        }

        // ---- builders ----

        private static readonly CosmeticSavedData Owned = new() { IsUnlocked = true, IsOwned = true };
        /// <summary>
        /// The three starting states keep one rule: an item that is owned is also unlocked.
        /// </summary>
        private static readonly CosmeticSavedData Unlocked = new() { IsUnlocked = true, IsOwned = false };
        private static readonly CosmeticSavedData Locked = new() { IsUnlocked = false, IsOwned = false };

        /// <summary>
        /// Reads this instance's Items directly. The outer Get goes through Current, which is not
        /// yet set while the constructor runs.
        /// </summary>
        private T Get<T>(string name) where T : CosmeticSO => (T)Items[name];

        /// <summary>
        /// Shared first step of the four builders. The name serves as asset name, dictionary key,
        /// localisation key and state id, so renaming an item changes all of them. The caller then
        /// sets the fields that belong to its own type on the returned asset.
        /// </summary>
        private T Add<T>(string name, int price, CosmeticSavedData state, IconShape shape, Color colour, TextureSplatType? splat = null, bool alternate = false)
            where T : CosmeticSO, new()
        {
            // Checked before anything is created, so a rejected name leaves no entry in Items or
            // States.
            if (Items.ContainsKey(name) || name.Contains(',', StringComparison.Ordinal)) throw new InvalidOperationException($"Cosmetic name '{name}' must be unique and hold no comma.");
            var item = DataAsset.CreateInstance<T>(name);
            item.CosmeticName = new LocalizedString(StringTable, name);
            item.Price = price;
            // Splat is the one builder that passes a splat type and the alternate flag; for the
            // others these stay null and false.
            item.Icon = CosmeticTextures.Icon(name, shape, colour, splat, alternate);
            Items.Add(name, item);
            // The state is tied to its item by CosmeticId, not by a reference, and is reached
            // through States. Its asset name has a suffix, as in Top_Tee_State, which keeps it
            // distinct from the item's.
            var s = DataAsset.CreateInstance<CosmeticStateSO>(name + "_State");
            s.CosmeticId = name;
            s.cosmeticSavedData = state;
            States.Add(s);
            return item;
        }

        /// <summary>
        /// Builds a garment from one row. CosmeticMeshes chooses the shape by this same name, so a
        /// new garment needs a case there as well; a name without one falls through to the
        /// accessory shapes.
        /// </summary>
        private void Clothing(string name, ClothingItemType type, ClothingItemParent parent, BodyPartMask strip, CustomColors colours, int price,
            CosmeticSavedData state, Color primary, Color? secondary = null, Color? tertiary = null, Color? quaternary = null,
            bool allowOverTop = false, bool dynamic = false, AccessorySO? accessory = null)
        {
            // The default arm serves Feet, and would also give the shoe icon to a clothing type
            // added later without an arm of its own.
            var shape = type switch
            {
                ClothingItemType.Top => IconShape.Shirt,
                ClothingItemType.Overtop => IconShape.Jacket,
                ClothingItemType.Bottom => IconShape.Trousers,
                ClothingItemType.Hands => IconShape.Glove,
                _ => IconShape.Shoe,
            };
            var c = Add<ClothingSO>(name, price, state, shape, primary);
            c.Type = type;
            c.TargetParent = parent;
            c.StripMask = strip;
            c.AvailableCustomColors = colours;
            c.AllowOverTop = allowOverTop;
            c.IsDynamic = dynamic;
            c.ClothAccessory = accessory;
            c.DefaultPrimaryColor = primary;
            // Colours left out take the primary, so each band of the mesh has a defined colour.
            // Top_Hoodie gives two, and its third and fourth both become #5B6770.
            c.DefaultSecondaryColor = secondary ?? primary;
            c.DefaultTertiaryColor = tertiary ?? primary;
            c.DefaultQuaternaryColor = quaternary ?? primary;
            c.cosmeticItemRef = Piece(name, dynamic);
            (c.TextureMapId, c.RHM_MapId) = ItemMaps(name, dynamic ? 0.8f : 0.6f);
        }

        /// <summary>
        /// Like Clothing, but takes at most two colours and is not dynamic. It returns the asset so
        /// that Tops can attach a hood or wrap to a garment.
        /// </summary>
        private AccessorySO Accessory(string name, AccessoryType type, ClothingItemParent parent, BodyPartMask strip, CustomColors colours, int price,
            CosmeticSavedData state, Color primary, Color? secondary = null)
        {
            // The ring icon stands for the remaining types used here: Neck, LeftHand and
            // RightHand.
            var shape = type switch
            {
                AccessoryType.head => IconShape.Dot,
                AccessoryType.Face => IconShape.Bar,
                AccessoryType.Back => IconShape.Square,
                _ => IconShape.Ring,
            };
            var a = Add<AccessorySO>(name, price, state, shape, primary);
            a.Type = type;
            a.TargetParent = parent;
            a.StripMask = strip;
            a.AvailableCustomColors = colours;
            a.DefaultPrimaryColor = primary;
            a.DefaultSecondaryColor = secondary ?? primary;
            a.DefaultTertiaryColor = primary;
            a.DefaultQuaternaryColor = primary;
            a.cosmeticItemRef = Piece(name, false);
            (a.TextureMapId, a.RHM_MapId) = ItemMaps(name, 0.4f);
            return a;
        }

        /// <summary>
        /// A splat has no template or maps of its own; it names one channel of a mask made by
        /// SplatMask. The texture must be one of those keys, and nothing here checks that.
        /// </summary>
        private TextureSplatSO Splat(string name, TextureSplatType type, string texture, Channel channel, int price, CosmeticSavedData state, Color colour,
            TextureSplatSO? extra = null)
        {
            // Worked out from the key, and used here just for the icon. It has to agree with the
            // flag given to SplatMask, so another alternate mask must be added to this list too.
            bool alternate = texture is "T_Splat_D" or "T_Splat_E" or "T_Splat_F";
            var s = Add<TextureSplatSO>(name, price, state, IconShape.Face, colour, type, alternate);
            s.SplatType = type;
            s.TextureId = texture;
            s.Channel = channel;
            s.ExtraSplat = extra;
            s.CurrentColor = colour;
            return s;
        }

        /// <summary>
        /// Stores an outfit with its slots still unfilled; Outfits fills them afterwards. The
        /// colour is used for the icon.
        /// </summary>
        private OutfitSO Outfit(string name, int price, CosmeticSavedData state, Color colour)
        {
            var o = Add<OutfitSO>(name, price, state, IconShape.Jacket, colour);
            o.isLoading = false;
            return o;
        }

        /// <summary>The item's template (its mesh is modelled round the body), registered for the loader.</summary>
        private static Template Piece(string name, bool dynamic)
        {
            // Registered under the name the template itself carries, so the key follows whatever
            // Create sets.
            var template = CosmeticTemplates.Create(name, dynamic);
            AssetCatalog.RegisterTemplate(template.Name, template);
            return template;
        }

        /// <summary>
        /// Registers the two maps of a wearable and returns their keys for the item to hold. For
        /// Top_Tee they are T_Top_Tee_Col and T_Top_Tee_RHM. Roughness comes from the builder: 0.8
        /// for dynamic clothing, 0.6 for other clothing and 0.4 for accessories.
        /// </summary>
        private (string colour, string data) ItemMaps(string name, float roughness)
        {
            string colourKey = "T_" + name + "_Col", dataKey = "T_" + name + "_RHM";
            // a hash that is the same in every run (the string's own is randomised per process), so an item's
            // weave looks the same every time the game starts
            int seed = Engine.Animation.Animator.StringToHash(name) & 0x7fff;
            // Registers a function rather than a texture, so no pixels are made while the
            // catalogue is being built. The mask on the seed keeps the low 15 bits, giving 0 to
            // 32767 even when the hash is negative; a hash of -1 gives 32767.
            AssetCatalog.Register<Texture2D>(colourKey, () => CosmeticTextures.ColourMap(colourKey, seed));
            AssetCatalog.Register<Texture2D>(dataKey, () => CosmeticTextures.DataMap(dataKey, roughness));
            TextureKeys.Add(colourKey);
            TextureKeys.Add(dataKey);
            return (colourKey, dataKey);
        }

        /// <summary>
        /// The function keeps hold of the channels array until the mask is generated, so the order
        /// of the arguments is what fixes the channel layout.
        /// </summary>
        private void SplatMask(string key, bool alternate, params TextureSplatType[] channels)
        {
            AssetCatalog.Register<Texture2D>(key, () => CosmeticTextures.SplatMask(key, alternate, channels));
            TextureKeys.Add(key);
        }

        /// <summary>
        /// Text that does not parse gives white instead of an error, so a mistyped colour in a row
        /// shows up as a white item.
        /// </summary>
        private static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.white;
    }
}
