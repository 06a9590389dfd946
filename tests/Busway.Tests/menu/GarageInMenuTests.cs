/*
 * Checks which layer of the garage takes a click or a key while a question, notice or panel lies
 * over it, and that Esc peels off one layer at a time. The tests drive a MenuFixture by button
 * name and by simulated keys; each TapKey is followed by a Host.Step, the frame in which the menu
 * reacts to it. The last test samples the main screen's shade texture directly and needs no menu.
 */
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Menu;

/// <summary>The garage's questions and notices inside the real menu, and the main screen's dim.</summary>
public sealed class GarageInMenuTests
{
    [Fact]
    public void The_buy_question_covers_the_garage_and_escape_answers_it_no()
    {
        var f = new MenuFixture(() => GameConstants.TotalCoins = 50_000);
        var input = f.Host.Engine.Input;
        var balance = GameConstants.TotalCoins; // the first-launch gift came on top
        f.Click("GarageButton");
        f.Click("RightButton");
        var bus = f.Garage.currentItemIndex;
        f.Click("BuyButton");
        Assert.True(f.Shown(f.Garage.buyConfirm));

        // nothing under the question answers the pointer: not the way out, not the arrows
        Assert.False(f.Ui.Click("GarageBackButton"));
        Assert.False(f.Ui.Click("RightButton"));

        input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.False(f.Shown(f.Garage.buyConfirm));
        Assert.True(f.Shown(f.Mm.busSelection)); // the first Esc only closed the question
        // Answering no costs nothing: the balance still equals the one read before the question,
        // and the bus keeps status 0, which becomes 1 only after BuyYesButton below.
        Assert.Equal(balance, GameConstants.TotalCoins);
        Assert.Equal(0, GameData.GetBusStatus(bus));

        f.Click("BuyButton");
        f.Click("BuyYesButton");
        Assert.Equal(1, GameData.GetBusStatus(bus));
        Assert.True(f.Shown(f.Garage.boughtNotice));
        input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.False(f.Shown(f.Garage.boughtNotice));
        Assert.True(f.Shown(f.Mm.busSelection));
        input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.True(f.Shown(f.Mm.mainmenu));
    }

    [Fact]
    public void Esc_in_the_customisation_screen_closes_its_pop_up_then_the_screen_and_then_the_garage()
    {
        // Starting from zero leaves only the welcome gift to spend, too little for texture item 8,
        // so pressing buy raises the lessCoins pop-up, the top layer this test needs.
        var f = new MenuFixture(() => GameConstants.TotalCoins = 0);
        var input = f.Host.Engine.Input;
        f.Click("GarageButton");
        f.Click("CustomizeButton");
        var screen = Busway.Garage.CustomizationScreen.Current!;
        Assert.True(f.Shown(screen.GameObject));
        Assert.False(f.Shown(f.Mm.busSelection));
        f.Click("TexturesItem8");
        f.Click("TexturesBuyItemButton");
        Assert.True(f.Shown(screen.lessCoins));

        input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.False(f.Shown(screen.lessCoins));
        Assert.True(f.Shown(screen.GameObject));
        input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.False(f.Shown(screen.GameObject));
        Assert.True(f.Shown(f.Mm.busSelection));
        input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.True(f.Shown(f.Mm.mainmenu));
    }

    [Fact]
    public void The_upgrade_panel_works_from_the_keyboard_and_escape_closes_it_before_leaving_the_garage()
    {
        var f = new MenuFixture(() => GameConstants.TotalCoins = 50_000);
        var input = f.Host.Engine.Input;
        f.Click("GarageButton");
        Assert.True(f.Ui.Click("UpgradeButton"), f.Ui.LastClickRefusal);
        var panel = Busway.Garage.CarUpgradeUIController.instance!.UpgradePanel!;
        Assert.True(f.Shown(panel));
        // Read once the panel is open and before any key, so the drop below can only come from the
        // purchase made with Enter.
        var balance = GameConstants.TotalCoins;

        // Tab picks the first stat's price button, Enter buys its step
        input.TapKey(Key.Tab);
        f.Host.Step();
        input.TapKey(Key.Enter);
        f.Host.Step();
        Assert.True(GameConstants.TotalCoins < balance);
        // One press buys exactly one step: bus 0 goes from tier 0 to tier 1 of acceleration, which
        // also proves where Tab put the focus.
        Assert.Equal(1, Busway.State.CarData.GetTier(Busway.State.CarData.Acceleration, 0));

        input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.False(f.Shown(panel));
        Assert.True(f.Shown(f.Mm.busSelection));
    }

    [Fact]
    public void The_main_screens_dim_is_full_behind_the_buttons_and_fades_out_to_nothing()
    {
        var fade = MenuScreens.ShadeFade;
        // Canvas x is divided by the shade's width to give a texture coordinate, so 0 is the left
        // edge and ShadeWidth the right one, whatever the texture's own pixel width is.
        float AlphaAt(float canvasX) => fade.GetPixelBilinear(canvasX / MenuScreens.ShadeWidth, 0.5f).a;

        Assert.Equal(1f, AlphaAt(0f), 2);
        Assert.Equal(1f, AlphaAt(910f), 2); // the right end of the title's bus picture
        Assert.True(AlphaAt(MenuScreens.ShadeWidth) < 0.01f, "the dim ends in an edge");
        // no step anywhere: neighbouring columns differ by little
        for (var x = 1; x < fade.Width; x++)
            Assert.True(MathF.Abs(fade.GetPixel(x, 0).a - fade.GetPixel(x - 1, 0).a) < 0.03f, $"a step in the dim at column {x}");
    }
}
