/*
 * Fills the preference store with trials, loans, paints and textures, opens the garage, and reads
 * what its start leaves in the store and on the showroom materials. Seeding comes before Open
 * because the clean-up runs as the scene starts. Keys are put together from the bus index, a kind
 * and a suffix: Selected is the worn item, SelectedP the one before it, TrialOn marks a trial and
 * TrialRide says a ride has worn it. The last test runs ItemTextureHandler alone, without a
 * garage.
 */
using Busway.Garage;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.State;

namespace Busway.Tests.Garage;

/// <summary>What the garage does when it starts: customisation trials end, stored paints return, selected textures show.</summary>
public sealed class GarageStartTests
{
    /// <summary>A trial on the bus; <paramref name="ridden"/>: a ride has worn it since it was taken.</summary>
    private static void Trial(int bus, string kind, int selected, int before, bool ridden = true)
    {
        Prefs.SetInt($"{bus}Bus{kind}Selected", selected);
        Prefs.SetInt($"{bus}Bus{kind}SelectedP", before);
        Prefs.SetInt($"{bus}Bus{kind}TrialOn", 1);
        // An unridden trial has no such key at all, and this flag alone decides whether the start
        // ends the trial.
        if (ridden) Prefs.SetInt($"{bus}Bus{kind}TrialRide", 1);
    }

    /// <summary>
    /// Missing keys read as 0, which means item 0 and no trial, so an expected (1, 0) is a restored
    /// item with its trial over.
    /// </summary>
    private static (int Selected, int TrialOn) Read(int bus, string kind) =>
        (Prefs.GetInt($"{bus}Bus{kind}Selected", 0), Prefs.GetInt($"{bus}Bus{kind}TrialOn", 0));

    [Fact]
    public void Trials_a_ride_has_worn_give_way_to_the_selections_before_them_on_every_bus()
    {
        var g = new GarageFixture().Seed(() =>
        {
            // Owning bus 2 is what makes the garage open on it, as it opens on the highest owned
            // bus.
            GameData.SetBusStatus(2);
            GameData.SetCurrentBus(2);
            Trial(2, "Texture", selected: 3, before: 1);
            Trial(2, "Decal", selected: 4, before: 2);
            // a bus neither shown nor driven last: its ridden trial is over all the same
            Trial(1, "Horn", selected: 3, before: 1);
            // a horn chosen for good (no trial) stays, whatever the previous-selection key says
            Prefs.SetInt("2BusHornSelected", 2);
            // The 0 differs from the selected 2 on purpose: a restore that forgot to look at
            // TrialOn would turn the horn to 0.
            Prefs.SetInt("2BusHornSelectedP", 0);
        }).Open();

        Assert.Equal(2, g.Selection.currentItemIndex);
        Assert.Equal((1, 0), Read(2, "Texture"));
        Assert.Equal((2, 0), Read(2, "Decal"));
        Assert.Equal((2, 0), Read(2, "Horn"));
        Assert.Equal((1, 0), Read(1, "Horn"));
        // The ride flag has to go with the trial; left at 1, it would make the next horn trial on
        // this bus look ridden before any ride.
        Assert.Equal(0, Prefs.GetInt("1BusHornTrialRide", 0));
    }

    [Fact]
    public void A_trial_no_ride_has_worn_yet_stays_whichever_bus_it_is_on()
    {
        var g = new GarageFixture().Seed(() =>
        {
            GameData.SetBusStatus(2);
            GameData.SetCurrentBus(0);
            Trial(0, "Texture", selected: 2, before: 1, ridden: false); // lent after the last ride of bus 0
            Trial(2, "Horn", selected: 2, before: 0, ridden: false);    // the bus the garage opens on
        }).Open();

        Assert.Equal(2, g.Selection.currentItemIndex);
        // Both stay at item 2 with the trial on. The current bus is 0 and the shown bus is 2, so
        // neither role ends an unridden trial.
        Assert.Equal((2, 1), Read(0, "Texture"));
        Assert.Equal((2, 1), Read(2, "Horn"));
    }

    [Fact]
    public void Every_bus_loan_ends_at_start()
    {
        new GarageFixture().Seed(() =>
        {
            GameData.SetBusTrialStatus(1, 1);
            GameData.SetBusTrialStatus(3, 1);
        }).Open();

        Assert.All(Enumerable.Range(0, 4), b => Assert.Equal(0, GameData.GetBusTrialStatus(b)));
        // The default of -1 tells a key that holds 0 from one that is missing, so the list of
        // loans must have been written, not just ignored.
        Assert.Equal(0, Prefs.GetInt("TrialBusID_0", -1));
    }

    /// <summary>
    /// Covers the paid flag and the stored colour together, the colour without the flag, and the
    /// flag without the colour; only the first may show a stored paint.
    /// </summary>
    public enum Paint { Bought, NotBought, BoughtButNeverStored }

    [Theory]
    [InlineData(Paint.Bought)]
    [InlineData(Paint.NotBought)]
    [InlineData(Paint.BoughtButNeverStored)]
    public void Stored_paints_return_to_the_showroom_tint(Paint paint)
    {
        var body = new Color(0.1f, 0.8f, 0.3f, 1f);
        var decal = new Color(0.9f, 0.2f, 0.6f, 1f);
        var g = new GarageFixture().Seed(() =>
        {
            if (paint != Paint.NotBought)
            {
                Prefs.SetInt("PurchasedBodyPaintOnce1", 1);
                Prefs.SetInt("PurchasedDecalPaintOnce1", 1);
            }
            if (paint != Paint.BoughtButNeverStored)
            {
                GameData.SetBusBodyColor(1, body);
                GameData.SetBusDecalColor(1, decal);
            }
        }).Open();
        // These frames come on top of the one Open runs, so the check sees a tint that lasts, not
        // one a later frame replaces.
        g.Host.RunFrames(3);

        var s = g.Selection;
        var catalogue = GarageFixture.Catalog[1];
        // Bus 1 shows (0.1, 0.8, 0.3) when bought; in the other two cases it falls back to the
        // catalogue's body colour.
        Assert.Equal(paint == Paint.Bought ? body : catalogue.BodyColor, s.busMaterialList[1].GetColor("_Tint"));
        Assert.Equal(paint == Paint.Bought ? decal : catalogue.DecalColor, s.busDecalMaterialList[1].GetColor("_Tint"));
        // The paint belongs in the tint, and the live colour must rest at white, since the two are
        // multiplied.
        Assert.Equal(Color.White, s.busMaterialList[1].GetColor("_Color"));
        // the neighbours keep their own unpainted colours
        Assert.Equal(GarageFixture.Catalog[0].BodyColor, s.busMaterialList[0].GetColor("_Tint"));
        // Buses 0 and 2 sit on either side of bus 1, so a key or list index off by one would show
        // here.
        Assert.Equal(GarageFixture.Catalog[2].DecalColor, s.busDecalMaterialList[2].GetColor("_Tint"));
    }

    /// <summary>
    /// Four buses with three textures each, all separate objects, so a sameness check tells both
    /// the bus and the index.
    /// </summary>
    private static List<List<Texture2D>> Textures() =>
        Enumerable.Range(0, 4).Select(b => Enumerable.Range(0, 3).Select(i => new Texture2D(2, 2, $"bus {b} texture {i}")).ToList()).ToList();

    [Fact]
    public void Showroom_buses_wear_their_selected_texture_and_a_trial_texture_is_taken_off()
    {
        var textures = Textures();
        var g = new GarageFixture { BodyTextures = textures }.Seed(() =>
        {
            Prefs.SetInt("2BusTextureSelected", 2);
            Trial(0, "Texture", selected: 2, before: 1);
        }).Open();

        // Bus 2 wears its stored index 2. Bus 0 had 2 on trial over 1 and must end on 1, so the
        // restored selection has to be the one its material finally shows. Bus 3 has no key and
        // wears index 0.
        Assert.Same(textures[2][2], g.Selection.busMaterialList[2].MainTexture);
        Assert.Same(textures[0][1], g.Selection.busMaterialList[0].MainTexture);
        Assert.Same(textures[3][0], g.Selection.busMaterialList[3].MainTexture);
    }

    [Fact]
    public void A_stored_texture_index_past_the_list_leaves_the_material_alone()
    {
        var textures = Textures();
        var g = new GarageFixture { BodyTextures = textures }.Seed(() => Prefs.SetInt("1BusTextureSelected", 7)).Open();

        // Index 7 in a list of three is neither clamped to the last texture nor turned into 0; the
        // material keeps its empty texture and the key is logged with its value.
        Assert.Null(g.Selection.busMaterialList[1].MainTexture);
        Assert.True(Log.Contains("1BusTextureSelected is 7"));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void The_texture_applier_reads_its_name_plus_Selected(int? stored, int expected)
    {
        var host = new HeadlessHost();
        // The null case leaves the key unwritten, which must lead to the first texture.
        if (stored is { } n) Prefs.SetInt("5BusTextureSelected", n);
        var mat = new Material("body", Color.White);
        var list = Enumerable.Range(0, 3).Select(i => new Texture2D(1, 1, $"t{i}")).ToList();
        host.Engine.Scenes.Register(0, "Probe", _ =>
        {
            // The handler's fields are filled after AddComponent returns, so it can read them only
            // later, once the scene has started.
            var handler = new GameObject("bus").AddComponent<ItemTextureHandler>();
            handler.itemName = "5BusTexture";
            handler.itemTextures.AddRange(list);
            handler.mat = mat;
        });
        host.Load(0);
        host.Step();

        Assert.Same(list[expected], mat.MainTexture);
    }
}
