using Busway.Content;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// Every scene of the game, for the host to register in one call: 0 the start-up splash, 1 the main menu, 2 the
/// gameplay scene and, by name, the environment scenes it loads beside itself. The sound library starts being
/// made on a worker thread at once, so it is ready by the time the menu asks for it. A host that reads the content
/// while its window opens registers in two steps: the splash first (it needs no content), the rest once the
/// content is there, before the splash asks for the menu.
/// </summary>
public static class GameScenes
{
    public static void RegisterAll(SceneRegistry scenes, ContentSet content)
    {
        RegisterStartup(scenes);
        RegisterWithContent(scenes, content);
    }

    /// <summary>The start-up splash alone.</summary>
    public static void RegisterStartup(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        StartupScene.Register(scenes);
    }

    /// <summary>The main menu and the gameplay scene, which are made from the content.</summary>
    public static void RegisterWithContent(SceneRegistry scenes, ContentSet content)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(content);
        MainMenuScene.Register(scenes, content);
        GameplayScene.Register(scenes, content);
        GameSounds.BeginLoad(content.Root);
    }
}
