/*
 * Exercises how a player's bus reacts to knocks, low fuel, voice lines and resets, with a
 * BusManagerFixture supplying the scene, the manager and the sound channels. A test may set the
 * level up through Configure before Start, then causes an event by physics, by f.Hit or by a
 * direct call, and advances the host to let timers run. Results are read from the manager's engine
 * health, the hit count, the captions, the pop-ups under the canvas and the bus's position.
 * Captions last 3 seconds and pop-ups 1.5 seconds, so the run lengths are chosen to fall just
 * before or after those limits.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Platform;
using Busway.Scenes;

namespace Busway.Tests.Bus;

public class BusControllerTests
{
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(9, true, true)]
    [InlineData(13, false, false)]
    public void Driving_into_an_object_reacts_by_its_layer(int layer, bool counts, bool sparks)
    {
        // Configure runs as part of Start, so the level's rules are set before the bus comes up.
        // Only the layer 13 case turns brake failure on, to show that even there this layer is
        // harmless.
        var f = new BusManagerFixture { Configure = s => s.Level.brakesFail = layer == 13 }.Start();
        f.Manager.StartEngine();
        // Waiting here matters for the sound checks below: a clip still playing from the engine
        // start would pass for the hit sound.
        f.Host.RunFor(1.2f);                                               // the engine-start clip is over
        var wall = new GameObject("wall") { Layer = layer };
        wall.Transform.Position = new Vector3(0f, 1.5f, 9f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 3f, 1f);
        f.Body.Velocity = new Vector3(0f, 0f, 6f);
        Assert.True(f.Host.RunUntil(() => f.BusChannel.IsPlaying, 3f));     // the hit sound, whatever the layer

        // One counted knock costs 5 of the 100 health points.
        Assert.Equal(counts ? 95 : 100, f.Manager.engineCurrentHealth);
        Assert.Equal(counts ? 1 : 0, f.Gc.hitCount);
        Assert.Equal(counts, f.VoiceChannel.IsPlaying);
        Assert.Equal(counts ? 1 : 0, f.BusComponent.canvas!.Transform.ChildCount);
        Assert.False(f.Gc.levelCompleted);                                 // layer 13 does not fail even a brake-failure level
        var spark = f.BusComponent.explosionParticle!;
        Assert.Equal(sparks, spark.GetComponent<ParticleSystem>()!.IsEmitting);
        // The wall is 1 thick and centred at z = 9, so its near face is at 8.5; the range allows
        // 0.2 either way.
        if (sparks) Assert.InRange(spark.Transform.Position.Z, 8.3f, 8.7f); // on the wall's face
    }

    [Fact]
    public void Scraping_along_one_object_is_one_knock_and_touching_it_again_later_is_another()
    {
        var f = new BusManagerFixture().Start();
        var wreck = new GameObject("wreck") { Layer = BusController.SparksLayer };
        // Parked far away so that physics cannot bring it into contact; the touches come only from
        // the direct calls below.
        wreck.Transform.Position = new Vector3(500f, 0f, 500f);
        var collider = wreck.AddComponent<BoxCollider>();
        // Builds a collision by hand and passes it to the handler, always with the same collider,
        // since knocks are told apart by the object that was hit.
        void Touch() => f.BusComponent.HandleCollision(new Collision { Collider = collider, Contacts = [new ContactPoint(new Vector3(0f, 0f, 6f), -Vector3.UnitZ)] });

        // the shoved wreck comes into contact five times in a second and a half: one knock
        for (var i = 0; i < 5; i++)
        {
            // The touches fall at 0, 0.3, 0.6, 0.9 and 1.2 seconds. Each renewed contact is close
            // to the one before it, so the later four add neither a hit nor damage.
            Touch();
            f.Host.RunFor(0.3f);
        }
        Assert.Equal(1, f.Gc.hitCount);
        Assert.Equal(95, f.Manager.engineCurrentHealth);

        // clear of it for over a second, then into it again: a new knock; and another object is its own knock
        f.Host.RunFor(1.2f);
        Touch();
        Assert.Equal(2, f.Gc.hitCount);
        f.Hit();
        Assert.Equal(3, f.Gc.hitCount);
    }

    [Fact]
    public void A_hit_while_a_line_is_spoken_shows_only_an_effect_and_still_damages_the_engine()
    {
        var f = new BusManagerFixture().Start();
        var caption = f.Gc.voiceOverText!;
        f.Hit();
        Assert.True(caption.GameObject.ActiveSelf);
        // Either line is accepted, as the caption may be one of two.
        Assert.Contains(caption.text, new[] { "Ouch!", "Careful!" });
        Assert.Equal(f.Gc.scaredFont, caption.FontId);
        Assert.True(f.VoiceChannel.IsPlaying);
        // Single also fails on two, so a hit must start exactly one of the effects.
        Assert.Single(f.Manager.hitEffects, e => e.IsEmitting);

        f.Host.RunFor(1f);
        // Clears the first hit's effect, so that the one found emitting later must come from the
        // second hit.
        foreach (var e in f.Manager.hitEffects) e.Stop();
        // A marker text: if the second hit spoke a line of its own, it would overwrite this.
        caption.text = "first line";
        f.Hit();
        Assert.Equal("first line", caption.text);                          // no second line
        Assert.Single(f.Manager.hitEffects, e => e.IsEmitting);
        // Damage is independent of the speech: two hits at 5 each leave 90.
        Assert.Equal(90, f.Manager.engineCurrentHealth);
        Assert.Equal(2, f.Gc.hitCount);

        f.Host.RunFor(2.1f);                                               // 3 s after the first line, not the hit
        Assert.False(caption.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "Thank you!", 2, false, true)]
    [InlineData(2, "Not again...", 1, false, false)]
    [InlineData(7, "", 0, false, false)]
    public void A_voice_over_speaks_the_line_of_its_kind_in_its_font(int type, string text, int font, bool hitEffect, bool pickUpEffect)
    {
        var f = new BusManagerFixture().Start();
        var caption = f.Gc.voiceOverText!;
        f.BusComponent.PlayVoiceOver(type);
        Assert.True(caption.GameObject.ActiveSelf);
        Assert.Equal(text, caption.text);
        Assert.Equal(font, caption.FontId);
        Assert.Equal(text != "", f.VoiceChannel.IsPlaying);
        Assert.Equal(hitEffect, f.Manager.hitEffects.Any(e => e.IsEmitting));
        Assert.Equal(pickUpEffect, f.Manager.pickUPEffects.Any(e => e.IsEmitting));
        // Just past the 3 seconds a caption stays up.
        f.Host.RunFor(3.05f);
        Assert.False(caption.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_crash_on_a_brake_failure_level_loses_it_once()
    {
        var f = new BusManagerFixture { Configure = s => s.Level.brakesFail = true }.Start();
        f.Hit();
        // The second crash comes after the level is already lost; the single advert counted below
        // shows that failing did not run twice.
        f.Hit();
        Assert.Equal(BusController.CrashedFail, f.Gc.failTxt!.text);
        Assert.True(f.Gc.fail!.ActiveSelf);
        Assert.Equal(1, f.Ads.Count("inter LevelFail"));
    }

    [Fact]
    public void Each_hit_shows_a_copy_of_the_damage_pop_up_naming_the_hit_for_one_and_a_half_game_seconds()
    {
        var f = new BusManagerFixture().Start();
        f.Hit();
        var parent = f.BusComponent.canvas!.Transform;
        // The copy hangs under the canvas, and Single shows that one hit makes exactly one.
        var popup = Assert.Single(parent.Children).GameObject;
        Assert.Same(popup, f.BusComponent.damagePopUp);
        Assert.True(popup.ActiveInHierarchy);
        // The number is the running hit count, not the damage dealt.
        Assert.Equal("HIT! 1", popup.Transform.FindDeep("DamagePopUpText")!.GetComponent<Text>()!.text);
        Assert.False(f.Gc.damagePopUp!.ActiveSelf);                        // the template stays hidden
        f.Host.RunFor(1.4f);
        Assert.False(popup.IsDestroyed);
        f.Host.RunFor(0.2f);
        Assert.True(popup.IsDestroyed);

        f.Hit();
        var first = f.BusComponent.damagePopUp!;
        f.Host.RunFor(1f);
        f.Hit();                                                           // a second knock replaces the first pop-up
        // The replaced pop-up is checked only after a step, which gives its destruction a frame to
        // take effect.
        f.Host.Step();
        Assert.True(first.IsDestroyed);
        var second = Assert.Single(parent.Children).GameObject;
        Assert.Equal("HIT! 3", second.Transform.FindDeep("DamagePopUpText")!.GetComponent<Text>()!.text);
        // The first pop-up had been up for 1 second and would have ended 0.5 seconds from now;
        // surviving 1.4 shows that the second has a timer of its own.
        f.Host.RunFor(1.4f);
        Assert.False(second.IsDestroyed);                                  // its own 1.5 s, not what was left of the first
        f.Host.RunFor(0.2f);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void The_damage_pop_up_waits_while_the_game_is_paused()
    {
        var f = new BusManagerFixture().Start();
        f.Hit();
        var popup = f.BusComponent.damagePopUp!;
        // The time scale is static, so the finally block must restore it, or the tests that follow
        // would run with a frozen clock.
        Time.timeScale = 0f;
        try
        {
            // Three seconds of host time is twice the pop-up's life, but at scale 0 no game time
            // passes and it has to stay.
            f.Host.RunFor(3f);
            Assert.False(popup.IsDestroyed);
        }
        finally
        {
            Time.timeScale = 1f;
        }
        f.Host.RunFor(1.6f);
        Assert.True(popup.IsDestroyed);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(12f, true)]
    [InlineData(20.5f, false)]
    [InlineData(62f, false)]
    public void At_20_units_or_less_the_fuel_gauge_turns_low_and_the_alarm_sounds(float fuel, bool low)
    {
        var f = new BusManagerFixture().Start();
        // The tank belongs to the vehicle; the bus picks the value up on its next update, hence
        // the step before each group of checks.
        f.Vehicle.FuelTank = fuel;
        f.Host.Step();
        var bc = f.BusComponent;
        Assert.Equal(fuel, bc.fuelValue);
        // The limit itself counts as low: 20 turns the alarm on and 20.5 does not. Exactly one of
        // the two icons is shown at a time.
        Assert.Equal(low, bc.lowFuel!.GameObject.ActiveSelf);
        Assert.Equal(low, bc.lowFuel.IsPlaying);
        Assert.Equal(low, bc.lowfuelIcon!.GameObject.ActiveSelf);
        Assert.Equal(!low, bc.fuelIcon!.GameObject.ActiveSelf);

        f.Vehicle.FuelTank = 40f;                                          // refuelled
        f.Host.Step();
        Assert.False(bc.lowFuel.GameObject.ActiveSelf);
        Assert.False(bc.lowFuel.IsPlaying);
        Assert.True(bc.fuelIcon.GameObject.ActiveSelf);
        Assert.False(bc.lowfuelIcon.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reset_puts_the_bus_4_up_at_the_last_checkpoint_or_else_the_spawn_point(bool passedCheckpoint)
    {
        var f = new BusManagerFixture().Start();
        // The spawn point is the fallback while no checkpoint has been recorded.
        var target = f.Spawn.Transform;
        if (passedCheckpoint)
        {
            var checkpoint = new GameObject("checkpoint");
            checkpoint.Transform.Position = new Vector3(100f, 0.5f, 50f);
            // Turned by half a circle so that the facing check proves the heading is copied from
            // the checkpoint along with its position.
            checkpoint.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            f.BusComponent.recentCheckpoint = checkpoint;
            target = checkpoint.Transform;
        }
        f.Body.Velocity = new Vector3(3f, 0f, 9f);
        f.Body.AngularVelocity = new Vector3(0f, 1f, 0f);
        // Both velocities were set beforehand because a reset that only moved the bus would let it
        // carry on sliding and spinning.
        f.Manager.Reset();

        Assert.Equal(Vector3.Zero, f.Body.Velocity);
        Assert.Equal(Vector3.Zero, f.Body.AngularVelocity);
        Assert.True(Vector3.Distance(target.Position + new Vector3(0f, 4f, 0f), f.Bus.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Dot(target.Forward, f.Bus.Transform.Forward) > 0.999f);
        // Gives the bus time to fall the 4 units and settle before its height is checked.
        f.Host.RunFor(3f);
        Assert.InRange(f.Bus.Transform.Position.Y, -0.01f, 0.01f);         // dropped back onto the road
    }

    [Theory]
    // crashed beside the first road (north of it, facing away): back 6 m along it, in the lane right of +x
    [InlineData(20f, 9f, 200f, 14f, -2.5f, 1f, 0f)]
    // run off past the corner, east of the road north: back on that road, in its lane, facing north
    [InlineData(109f, 40f, 90f, 102.5f, 34f, 0f, 1f)]
    // standing on the route, facing the wrong way: behind it is still behind along the route
    [InlineData(-40f, -2.5f, 270f, -46f, -2.5f, 1f, 0f)]
    public void Before_a_checkpoint_a_reset_puts_the_bus_on_its_route_behind_it_facing_along_the_route(
        float x, float z, float heading, float wantX, float wantZ, float alongX, float alongZ)
    {
        var f = new BusManagerFixture().Start();
        // an L of road: west to east along z = 0, then north along x = 100; the route runs to a stop up the second leg
        var roads = new RoadGraph();
        var w = roads.AddNode(new Vector3(-100f, 0f, 0f));
        var corner = roads.AddNode(new Vector3(100f, 0f, 0f));
        var n = roads.AddNode(new Vector3(100f, 0f, 100f));
        roads.AddEdge(w, corner, 12f);
        roads.AddEdge(corner, n, 12f);
        var stop = new GameObject("stop");
        stop.Transform.Position = new Vector3(100f, 0f, 80f);
        var route = new GameObject("route").AddComponent<MinimapRoute>();
        route.Planner = new RoadRoutePlanner(roads);
        route.StartingPoint = f.Bus.Transform;
        route.Destination = stop.Transform;
        f.Gc.map = route;
        // The route starts from the bus's own transform, so the bus has to stand at the beginning
        // of the road when the route is calculated. Planning from the crash spot would leave no
        // route behind the bus to go back along.
        f.Bus.Transform.SetPositionAndRotation(new Vector3(-60f, 0f, -2.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        route.CalculateAndShow();
        f.Host.Step();

        // Now the bus is moved to the crash spot. The heading is in degrees about the vertical
        // axis, with 0 facing +z and 90 facing +x.
        f.Bus.Transform.SetPositionAndRotation(new Vector3(x, 0f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
        f.Body.Velocity = new Vector3(3f, 0f, 9f);
        f.Manager.Reset();

        Assert.Equal(Vector3.Zero, f.Body.Velocity);
        var p = f.Bus.Transform.Position;
        // The wanted height of 4 is the same lift above the road as at a checkpoint.
        Assert.True(Vector3.Distance(new Vector3(wantX, 4f, wantZ), p) < 0.05f, $"reset to {p}");
        Assert.True(roads.IsOnRoad(p), $"{p} is off the road");
        Assert.True(Vector3.Dot(new Vector3(alongX, 0f, alongZ), f.Bus.Transform.Forward) > 0.999f, $"facing {f.Bus.Transform.Forward}");
    }

    [Fact]
    public void The_bus_keeps_one_empty_passenger_slot_per_seat()
    {
        var f = new BusManagerFixture().Start();
        // The list is filled with nulls up front, so its length is the number of seats and not of
        // passengers; a null entry is a free seat.
        Assert.Equal(4, f.BusComponent.touristsInBus.Count);
        Assert.All(f.BusComponent.touristsInBus, Assert.Null);
    }
}
