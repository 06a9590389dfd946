using Busway.Menu;
using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The start-up scene (build index 0, "Startup"): the advert facade (created first, so it has started before the
/// consent script starts it; it keeps itself across scene loads), the consent script with its never-shown
/// dialogue, a new installation's tracking notice (<see cref="TrackingNotice"/>), and the splash with the game's title and a progress bar, whose controller loads the main menu by
/// the facade's menu-scene name. The facade's start-up and menu scene names are set here.
/// </summary>
public static class StartupScene
{
    public const int BuildIndex = 0;
    public const string Name = "Startup";

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(BuildIndex, Name, _ => Build());
    }

    public static StartupController Build()
    {
        if (Trevalux.Instance is null)
        {
            var facade = new GameObject("Trevalux").AddComponent<Trevalux>();
            facade.SplashSceneName = Name;
            facade.MainMenuSceneName = MainMenuScene.Name;
        }

        new GameObject("DailyNotification").AddComponent<DailyNotification>();
        // a new installation's tracking notice, shown over the main menu once the start-up advert is out of the way
        if (!TrackingNotice.Seen && EngineObject.FindObjectOfType<TrackingNotice>() is null) TrackingNotice.Build();

        var consent = new GameObject("ConsentScript");
        consent.AddComponent<ConsentScript>();
        var dialogue = UiBuilder.Canvas("ConsentDialogue", 50);
        dialogue.Transform.SetParent(consent.Transform, false);
        var popup = UiBuilder.Popup(dialogue, "ConsentPanel", "YOUR PRIVACY", 1100f, 560f);
        UiBuilder.Label(popup.Panel, "ConsentText", "Busway keeps your progress on this computer and shows adverts from its partners.",
            UiPlace.Center(0f, 0f, 960f, 200f), UiStyle.BodySize, UiStyle.TextColor);

        var canvas = UiBuilder.Canvas("SplashCanvas", 0);
        UiBuilder.Panel(canvas, "Sky", UiPlace.Fill(), new Color(0.07f, 0.1f, 0.17f), 0f);
        UiBuilder.Panel(canvas, "Road", UiPlace.BottomBar(300f), new Color(0.13f, 0.14f, 0.17f), 0f);
        for (var i = 0; i < 8; i++)
            UiBuilder.Panel(canvas, "Marking", UiPlace.At(UiAnchor.BottomLeft, 60f + i * 250f, 140f, 140f, 18f), new Color(0.95f, 0.82f, 0.3f), 4f);
        UiBuilder.Image(canvas, "Bus", MenuIcons.Bus, UiPlace.Center(0f, 250f, 260f, 260f), new Color(1f, 0.8f, 0.22f));
        var title = UiBuilder.Label(canvas, "Title", "Busway", UiPlace.Center(0f, 50f, 1400f, 220f), 200f, UiStyle.TextColor, TextAlignment.MiddleCenter,
            bold: true);
        title.WrapText = false;
        UiBuilder.Label(canvas, "Tagline", "Drive the city. Carry the country.", UiPlace.Center(0f, -65f, 1400f, 70f), 46f,
            new Color(0.8f, 0.85f, 0.92f), TextAlignment.MiddleCenter);
        var fill = UiBuilder.FillBar(canvas, "Progress", UiPlace.Center(0f, -140f, 820f, 30f), new Color(1f, 0.8f, 0.22f), 0f);
        var status = UiBuilder.Label(canvas, "Status", "Starting the engine…", UiPlace.Center(0f, -195f, 1000f, 60f), 36f,
            new Color(0.8f, 0.85f, 0.92f), TextAlignment.MiddleCenter);

        var splash = canvas.GameObject.AddComponent<StartupController>();
        splash.progressFill = fill;
        splash.statusLabel = status;
        return splash;
    }
}
