/*
 * Changes the speed unit and caption settings and reads the result off the screen, from setting to
 * label. The unit tests start with SpeedUnits.Text alone, go on to the bus manager's dials and end
 * in a full driving scene started by TrafficRuleTests.Driving. The caption tests play a voice-over
 * on a BusManagerFixture and inspect the caption object. Settings are made after the store or
 * fixture has been created.
 */
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Bus;

/// <summary>Speeds in the player's unit wherever they are shown, and the voice-over captions' switch and size.</summary>
public sealed class SpeedUnitsAndCaptionsTests
{
    /// <summary>
    /// 100 km/h is 62.1 mph and 110 km/h is 68.4 mph, so the text carries the rounded whole number.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, "100 km/h")]
    [InlineData(true, 100f, "62 mph")]
    [InlineData(true, 110f, "68 mph")]
    [InlineData(true, 0f, "0 mph")]
    public void A_speed_reads_in_the_chosen_unit(bool mph, float kmh, string shown)
    {
        Prefs.Store = new MemoryPreferenceStore();
        GameSettings.Mph = mph;
        Assert.Equal(shown, SpeedUnits.Text(kmh));
    }

    [Fact]
    public void In_mph_the_speedometer_and_the_cruise_dial_convert_while_the_bus_keeps_its_km_h()
    {
        var f = new BusManagerFixture();
        GameSettings.Mph = true;
        f.Start();
        f.Manager.StartEngine();
        f.Manager.IncreaseSpeed();                                          // 55 km/h
        // 55 km/h is 34.2 mph and shows as 34, while MaxSpeed stays 55: the conversion belongs to
        // the display, and the vehicle's own numbers must stay in km/h.
        Assert.Equal("34", f.Manager.cruiseText!.text);
        Assert.Equal(55f, f.Vehicle.MaxSpeed);
        f.Manager.StartCruise();
        f.Host.RunFor(3f);
        Assert.True(f.Vehicle.Speed > 10f);
        // The speed reached after 3 seconds is not a fixed number, so the expected text is worked
        // out from the vehicle's live speed.
        Assert.Equal(((int)MathF.Round(f.Vehicle.Speed * SpeedUnits.MilesPerKilometre)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            f.Manager.speedText!.text);
    }

    [Fact]
    public void The_driving_screen_switches_its_unit_words_when_the_setting_changes_mid_level()
    {
        var f = TrafficRuleTests.Driving(1, 0);
        Text Label(string name) => f.Named(name).GetComponent<Text>()!;
        Assert.Equal("km/h", Label("SpeedUnitText").text);
        GameSettings.Mph = true;
        // One frame is enough for the screen to take up the new unit, without restarting the
        // level.
        f.Host.Step();
        Assert.Equal("mph", Label("SpeedUnitText").text);
        Assert.Equal("mph", Label("CruiseUnitText").text);
        // 37 and 31 are what 60 and 50 km/h round to in mph.
        Assert.Equal("37", Label("SpeedLimitText").text);
        Assert.Equal("31", Label("CruiseSpeedText").text);
    }

    [Fact]
    public void With_captions_off_a_line_is_heard_but_not_written()
    {
        var f = new BusManagerFixture();
        GameSettings.Captions = false;
        f.Start();
        f.BusComponent.PlayVoiceOver(1);
        Assert.True(f.VoiceChannel.IsPlaying);
        Assert.False(f.Gc.voiceOverText!.GameObject.ActiveSelf);

        GameSettings.Captions = true;
        f.Host.RunFor(3.1f);
        f.BusComponent.PlayVoiceOver(1);
        Assert.True(f.Gc.voiceOverText.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Size 1 means font 40 and width 1000; both grow by the same factor, so 1.5 gives 60 and 1500.
    /// </summary>
    [Theory]
    [InlineData(1f, 40f, 1000f)]
    [InlineData(1.5f, 60f, 1500f)]
    [InlineData(0.75f, 30f, 750f)]
    public void The_caption_size_scales_its_text_and_its_box(float size, float font, float width)
    {
        var f = new BusManagerFixture();
        GameSettings.Set(GameSettings.CaptionSize, size);
        f.Start();
        f.BusComponent.PlayVoiceOver(1);
        var caption = f.Gc.voiceOverText!;
        Assert.Equal(font, caption.FontSize, 3);
        Assert.Equal(font, caption.MaxSize, 3);
        Assert.Equal(width, caption.RectTransform.SizeDelta.X, 3);
    }
}
