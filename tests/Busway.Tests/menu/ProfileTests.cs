/*
 * Checks the player's profile: choosing an avatar, which pictures follow the choice, the portrait
 * set itself and the driver's name. Apart from the portrait comparison, each test builds its own
 * MenuFixture, which clears shared statics and loads the real menu, then acts through menu calls,
 * button clicks or SelectAvatar. Results are read back from the stored preferences and from the
 * sprites and labels of the menu.
 */
using Busway.Menu;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Menu;

public class ProfileTests
{
    /// <summary>
    /// Found by position: the avatar has to stay the first child of ProfileButton and carry an
    /// Image.
    /// </summary>
    private static Image TopBarAvatar(MenuFixture f) => f.Named("ProfileButton").Transform.GetChild(0).GameObject.GetComponent<Image>()!;

    private static ProfileSetting Setting(MenuFixture f) => f.Mm.profileScreen!.GetComponent<ProfileSetting>()!;

    [Fact]
    public void Choosing_an_avatar_updates_every_shown_picture_and_stores_it()
    {
        var f = new MenuFixture();
        var pictures = AvatarPictures.Pictures();
        Assert.Same(pictures[0], TopBarAvatar(f).Sprite);

        f.Menu.OpenProfile();
        // Button names count from 1 and stored ids from 0, so Avatar4 stores 3 and shows
        // pictures[3].
        f.Click("Avatar4");

        Assert.Equal(3, Prefs.GetInt(GameConstants.currentAvatar));
        Assert.Same(pictures[3], Setting(f).myAvatar!.Sprite);
        Assert.Same(pictures[3], TopBarAvatar(f).Sprite);
    }

    [Fact]
    public void A_hidden_avatar_is_not_updated_and_keeps_its_picture_until_the_next_change()
    {
        var f = new MenuFixture();
        var pictures = AvatarPictures.Pictures();
        var setting = Setting(f);
        f.Menu.OpenProfile();
        f.Menu.OpenGarage(); // the main canvas with the top bar's avatar is hidden now

        setting.SelectAvatar(5);
        Assert.Equal(5, Prefs.GetInt(GameConstants.currentAvatar));
        Assert.Same(pictures[5], setting.myAvatar!.Sprite);
        Assert.Same(pictures[0], TopBarAvatar(f).Sprite);

        // Coming back shows the avatar again without refreshing it: it still has picture 0 while
        // the stored id is 5. The next SelectAvatar, here 2, reaches it because it is shown again.
        f.Menu.BackFromGarage();
        Assert.Same(pictures[0], TopBarAvatar(f).Sprite);
        setting.SelectAvatar(2);
        Assert.Same(pictures[2], TopBarAvatar(f).Sprite);
    }

    [Fact]
    public void The_choice_is_stored_with_no_avatar_image_shown_and_a_reloaded_menu_starts_with_it()
    {
        var f = new MenuFixture();
        var setting = Setting(f);
        f.Menu.OpenGarage();
        setting.SelectAvatar(7);
        Assert.Equal(7, Prefs.GetInt(GameConstants.currentAvatar));

        f.ReturnFromGameplay();
        Assert.Same(AvatarPictures.Pictures()[7], TopBarAvatar(f).Sprite);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void An_avatar_outside_the_set_is_refused(int id)
    {
        // Starts from 1 rather than the default 0, so a refusal that fell back to the first avatar
        // would fail the test.
        var f = new MenuFixture(() => Prefs.SetInt(GameConstants.currentAvatar, 1));
        f.Menu.OpenProfile();
        Setting(f).SelectAvatar(id);
        Assert.Equal(1, Prefs.GetInt(GameConstants.currentAvatar));
        Assert.Same(AvatarPictures.Pictures()[1], TopBarAvatar(f).Sprite);
    }

    [Fact]
    public void Hidden_screens_leave_the_notification()
    {
        var f = new MenuFixture();
        var shownBefore = ProfileSetting.SubscriberCount;
        f.Menu.OpenProfile();
        Assert.Equal(shownBefore + 1, ProfileSetting.SubscriberCount);
        f.Menu.CloseProfile();
        f.Menu.OpenGarage();
        // The garage hides the top bar's avatar as well. From n at the start the count goes to n +
        // 1 with the profile open, back to n when it closes, and to n - 1 here.
        Assert.Equal(shownBefore - 1, ProfileSetting.SubscriberCount);
    }

    [Fact]
    public void There_are_at_least_eight_different_faces()
    {
        var pictures = AvatarPictures.Pictures();
        Assert.True(pictures.Count >= 8);
        for (var a = 0; a < pictures.Count; a++)
            for (var b = a + 1; b < pictures.Count; b++)
            {
                var differing = pictures[a].Pixels.Zip(pictures[b].Pixels).Count(p => p.First.r != p.Second.r || p.First.g != p.Second.g || p.First.b != p.Second.b);
                // Each pair is compared once on red, green and blue, and more than a twentieth of
                // the pixels must differ.
                Assert.True(differing > pictures[a].Pixels.Length / 20, $"avatars {a} and {b} look alike");
            }
        Assert.All(pictures, p => Assert.Equal(0, p.GetPixel(0, 0).a)); // round portraits on clear corners
    }

    [Fact]
    public void The_drivers_name_follows_the_typing_and_is_stored_when_the_profile_closes()
    {
        var f = new MenuFixture();
        f.Menu.OpenProfile();
        f.Mm.driverNameIF!.ActivateInputField();
        foreach (var ch in "Ana Luz") f.Host.Engine.Input.AddText(ch);
        f.Host.Step();

        Assert.Equal("Ana Luz", f.Mm.driverName!.text);
        // Typing changes the label at once but not the store; the name is written when Done closes
        // the profile.
        Assert.Equal("", Prefs.GetString(PrefKeys.PlayerName));
        f.Click("ProfileDoneButton");
        Assert.Equal("Ana Luz", Prefs.GetString(PrefKeys.PlayerName));

        f.ReturnFromGameplay();
        Assert.Equal("Ana Luz", f.Mm.driverName!.text);
        Assert.Equal("Ana Luz", f.Mm.driverNameIF!.Text);
    }
}
