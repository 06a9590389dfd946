/*
 * Looks at the built showroom: its buses, turntable, camera, paint preview and selection manager.
 * Most tests open GarageFixture's menu scene, let the host run frames or seconds, and then read
 * transforms and materials. Two of them set the time scale to zero first, because the turntable
 * and the camera moves must run on real time. The last test skips Open and registers a scene of
 * its own that holds two garages.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Garage;
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Garage;

/// <summary>The showroom itself: the turntable, the camera and its moves, the paint preview, and one selection per garage.</summary>
public sealed class GarageShowroomTests
{
    [Fact]
    public void The_showroom_buses_are_the_catalogue_buses_built_to_stand_on_the_turntable()
    {
        var g = new GarageFixture().Open();
        var deck = g.Showroom.Turntable.Transform;

        Assert.Equal(GarageFixture.Catalog.Count, g.Showroom.Buses.Count);
        for (var i = 0; i < g.Showroom.Buses.Count; i++)
        {
            var bus = g.Showroom.Buses[i];
            var layout = bus.GetComponent<BusLayout>()!;
            Assert.Same(GarageFixture.Catalog[i], layout.definition);
            // The index ties everything together: bus i, its definition, its entry in itemList and
            // its two materials must share one position in their lists.
            Assert.Equal(i, layout.busIndex);
            // A kinematic body that takes no driving input is left to the turntable, with neither
            // physics nor the controller moving it.
            Assert.True(bus.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.False(bus.GetComponent<VehicleController>()!.CanControl);
            Assert.True(bus.Transform.IsChildOf(deck));
            Assert.Same(bus, g.Selection.itemList[i]);
            Assert.Same(layout.bodyMaterial, g.Selection.busMaterialList[i]);
            Assert.Same(layout.decalMaterial, g.Selection.busDecalMaterialList[i]);
        }
    }

    [Fact]
    public void The_turntable_turns_the_shown_bus_in_real_time_even_while_the_game_is_paused()
    {
        var g = new GarageFixture().Open();
        var bus = g.Showroom.Buses[0].Transform;
        var before = bus.Rotation;
        Time.timeScale = 0f;

        g.Host.RunFor(2f);

        var turned = g.Showroom.Turntable.Angle;
        // 12 to 16 degrees after 2 seconds is a turn of 6 to 8 degrees a second; a turntable on
        // scaled time would still stand at 0.
        Assert.InRange(turned, 12f, 16f);
        // The dot product of two unit quaternions is the cosine of half the angle between them: a
        // 14 degree turn gives cos 7, about 0.9925, which comes back as 14. Abs is needed because
        // q and -q are the same rotation, and Clamp because rounding just above 1 would make Acos
        // return NaN.
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, bus.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(angle, turned - 2f, turned + 2f);
        // A bus standing off the centre would pass the angle check while swinging round in a
        // circle.
        Assert.True(MathF.Abs(bus.Position.X) < 0.05f && MathF.Abs(bus.Position.Z) < 0.05f, "the bus stays on the turntable's centre");
    }

    [Fact]
    public void The_camera_frames_the_bus_and_pans_aside_for_customisation_and_back()
    {
        var g = new GarageFixture().Open();
        var rig = g.Showroom.CameraRig;
        // The point looked at lies 1.6 above the bus's origin; in viewport terms 0.5 is the middle
        // of the picture.
        var centre = g.Showroom.Buses[0].Transform.Position + new Vector3(0f, 1.6f, 0f);
        Assert.Equal(ItemSelectionManager.ShowroomCameraX, rig.Position.X, 3);
        var atRest = g.Showroom.Camera.WorldToViewportPoint(centre);
        Assert.InRange(atRest.X, 0.45f, 0.55f);
        Assert.InRange(atRest.Y, 0.4f, 0.6f);
        Time.timeScale = 0f; // the moves count real time

        Assert.True(g.Click("CustomizeButton"));
        g.Host.RunFor(0.25f);
        // This catches the rig on its way, and the next check finds it arrived after 0.25 + 0.35 =
        // 0.6 seconds, the same time the way back is given.
        Assert.InRange(rig.Position.X, -7.4f, -6.1f);
        g.Host.RunFor(0.35f);
        Assert.Equal(ItemSelectionManager.CustomizationCameraX, rig.Position.X, 3);
        var aside = g.Showroom.Camera.WorldToViewportPoint(centre);
        // The pan has to shift the bus by more than 2 percent of the picture's width while its
        // height stays within 5 percent.
        Assert.True(MathF.Abs(aside.X - atRest.X) > 0.02f, $"the bus moves aside in the picture ({aside.X} vs {atRest.X})");
        Assert.InRange(aside.Y, atRest.Y - 0.05f, atRest.Y + 0.05f);

        g.Selection.RetrunFromCustomization();
        g.Host.RunFor(0.6f);
        Assert.Equal(ItemSelectionManager.ShowroomCameraX, rig.Position.X, 3);
    }

    [Fact]
    public void A_live_paint_preview_shows_the_picked_colour_and_a_cancel_brings_the_stored_paint_back()
    {
        var stored = new Color(0.1f, 0.3f, 0.9f);
        var g = new GarageFixture().Seed(() =>
        {
            // The paid flag must go with the colour, as a stored colour without it is not shown.
            Prefs.SetInt("PurchasedBodyPaintOnce0", 1);
            GameData.SetBusBodyColor(0, stored);
        }).Open();
        var body = g.Selection.busMaterialList[0];
        // The visible colour is the product of the live pick and the kept tint. If the blue tint
        // stayed during a preview, the picked red of 0.95 would show as 0.95 * 0.1 = 0.095, so the
        // tint has to step aside while a colour is being picked.
        static Color Shown(Material m) => m.GetColor("_Color") * m.GetColor("_Tint");
        Assert.Equal(stored, Shown(body));

        var picked = new Color(0.95f, 0.2f, 0.1f);
        body.SetColor("_Color", picked);
        // The tint gives way during a frame, not at the moment the colour is set, so a step must
        // come before the check.
        g.Host.Step();
        Assert.Equal(picked, Shown(body));

        // White is the resting value of the live colour, and returning to it is the signal that
        // brings the kept tint back.
        body.SetColor("_Color", Color.White);
        g.Host.Step();
        Assert.Equal(stored, Shown(body));
        Assert.Equal(stored, g.Showroom.Paint.KeptTint(body));
    }

    [Fact]
    public void A_second_bus_selection_removes_itself()
    {
        // Open is not called, so no other garage claims Instance before the two built below.
        var g = new GarageFixture();
        GarageShowroomObjects? second = null;
        g.Host.Engine.Scenes.Register(2, "TwoGarages", _ =>
        {
            g.Showroom = GarageShowroom.Build(null, GarageFixture.Catalog);
            second = GarageShowroom.Build(null, GarageFixture.Catalog);
        });
        g.Host.Load(2);
        g.Host.Step();

        Assert.Same(g.Showroom.Selection, ItemSelectionManager.Instance);
        Assert.True(second!.Selection.IsDestroyed);
        Assert.False(g.Showroom.Selection.IsDestroyed);
        // The garage that stays must also have finished its own start, not merely have outlived
        // the second one.
        Assert.True(g.Showroom.Selection.GarageStarted);
    }
}
