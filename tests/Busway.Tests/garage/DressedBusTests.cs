/*
 * Checks that what the garage saves is what a level's bus wears. The first test buys, tries and
 * paints through the garage's own buttons, then builds a gameplay level on the same preference
 * store, which is what carries the choices from one scene to the other. The second test writes
 * unusable choices straight to the keys and applies them to a bus already built. Both read the
 * outcome from the bus's materials, its decal children or its horn clip.
 */
using Busway.Bus;
using Busway.Content;
using Busway.Garage;
using Busway.Platform;
using Busway.State;
using Busway.Tests.Scenes;
using Busway.World;
using Kind = Busway.Garage.BusCustomizationScript.CustomizationType;

namespace Busway.Tests.Garage;

/// <summary>What the player bought in the garage is what the player drives.</summary>
public sealed class DressedBusTests
{
    [Fact]
    public void A_level_built_after_purchases_drives_the_bus_in_its_paint_texture_decal_tyres_rims_and_horn()
    {
        // Both fixtures get this one store; a level built on a store of its own would know nothing
        // of the purchases.
        var store = new MemoryPreferenceStore();
        var f = new CatalogueFixture(store).Seed(() =>
        {
            GameConstants.TotalCoins = 100_000;
            GameData.SetBusStatus(2);
        }).Open();
        Assert.Equal(2, f.G.Selection.currentItemIndex); // the garage opens on the City Liner, the highest owned bus
        foreach (var kind in new[] { Kind.Texture, Kind.Horn, Kind.Decals, Kind.Tyres })
        {
            // Item buttons count from 1 and the catalogue lists from 0, so Item3 here is index 2
            // in the checks on the level's bus.
            f.Page(kind);
            Assert.True(f.Click(kind, "Item3"));
            Assert.True(f.Click(kind, "BuyItemButton"));
            Assert.True(f.Click(kind, "WearItemButton"));
        }
        // the rims are worn on trial for this ride
        f.Page(Kind.Rims);
        // Item4 is index 3, unlike the bought items at index 2, so a mix-up between the kinds
        // would show.
        Assert.True(f.Click(Kind.Rims, "Item4"));
        Assert.True(f.Click(Kind.Rims, "TryItemButton"));
        Assert.True(f.G.Click("TabBodyPaint"));
        Assert.True(f.G.Click("BodyPaintQuickColour4"));
        Assert.True(f.G.Click("BodyPaintPaintButton"));
        Assert.True(f.G.Click("TabDecalPaint"));
        Assert.True(f.G.Click("DecalPaintQuickColour1"));
        Assert.True(f.G.Click("DecalPaintPaintButton"));
        Assert.True(f.G.Click("CustomizeBackButton"));
        Assert.True(f.G.Click("SelectButton"));
        Assert.Equal(2, GameData.GetCurrentBus());

        // The third argument is the bus to drive, the same bus 2 that was dressed above.
        var level = new GameplaySceneFixture(4, 0, 2, store);
        var bus = level.Gc.bus!.GetComponent<BusLayout>()!;
        var offered = CatalogueFixture.Data;
        var city = GameplaySceneFixture.Content.Table(BusContent.Kind)[0].Get("city");
        // Asking for the same instance works because CatalogueArt hands back one shared texture
        // for equal arguments; equal-looking copies would fail.
        Assert.Same(CatalogueArt.Body(offered.For(Kind.Texture, city)[2].Pattern), bus.bodyMaterial!.MainTexture);
        var tyre = offered.For(Kind.Tyres, city)[2];
        Assert.Same(CatalogueArt.Tyre(tyre.Tyre, tyre.Color), bus.tyreMaterial!.MainTexture);
        var rim = offered.For(Kind.Rims, city)[3];
        Assert.Same(CatalogueArt.Rim(rim.Rim, rim.Color), bus.rimMaterial!.MainTexture);
        var decals = bus.decals!.Transform;
        Assert.Equal(offered.For(Kind.Decals, city).Count, decals.ChildCount);
        // The decal children follow the catalogue's order, one child for each offer, and just the
        // chosen one may be active.
        Assert.Equal([2], Enumerable.Range(0, decals.ChildCount).Where(i => decals.GetChild(i).GameObject.ActiveSelf));
        Assert.Equal(Color32.From(GameData.GetBusBodyColor(2)), Color32.From(bus.bodyMaterial.GetColor("_Color")));
        Assert.Equal(Color32.From(GameData.GetBusDecalColor(2)), Color32.From(bus.decalMaterial!.GetColor("_Color")));
        // Without this check the two before it would also pass if painting had done nothing and
        // the catalogue colour were still in place.
        Assert.NotEqual(Color32.From(city.BodyColor), Color32.From(bus.bodyMaterial.GetColor("_Color")));

        var horn = GameSounds.Load(ContentPaths.Find()).Clip(offered.For(Kind.Horn, city)[2].Sound);
        Assert.Same(horn, level.Gc.bus.GetComponent<BusCustomizationHandler>()!.hornClip);
        level.Host.Step();
        var audio = level.Host.Engine.GetSystem<AudioSystem>();
        // Throws away the sounds queued while the level started, so the second drain holds only
        // what came after it.
        audio.DrainEvents(new List<AudioEvent>());
        BusManager.instance!.Horn(); // the horn button's action
        var played = new List<AudioEvent>();
        audio.DrainEvents(played);
        Assert.Contains(played, e => e.Kind == AudioEventKind.PlayOneShot && ReferenceEquals(e.Clip, horn));
    }

    [Fact]
    public void A_stored_choice_the_bus_may_not_wear_gives_way_to_the_free_default()
    {
        var store = new MemoryPreferenceStore();
        var level = new GameplaySceneFixture(4, 0, 0, store);
        // Both keys are written after the level is built, so Apply has to read the store again for
        // the checks to mean anything.
        Prefs.SetInt(Wardrobe.SelectedKey(0, Kind.Decals), 3);      // never bought, no trial
        Prefs.SetInt(Wardrobe.SelectedKey(0, Kind.Texture), 99);    // outside the catalogue
        var handler = level.Gc.bus!.GetComponent<BusCustomizationHandler>()!;
        handler.Apply();
        var bus = level.Gc.bus.GetComponent<BusLayout>()!;
        // Index 0 is the free decal; the refused index 3 must be hidden as well, not shown beside
        // it.
        Assert.True(bus.decals!.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(bus.decals.Transform.GetChild(3).GameObject.ActiveSelf);
        Assert.Same(CatalogueArt.Body(BodyPattern.Plain), bus.bodyMaterial!.MainTexture);
    }
}
