using Busway.Content;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// Every scene of the game, for the host to register in one call: 0 the start-up splash, 1 the main menu, 2 the
/// gameplay scene and, by name, the environment scenes it loads beside itself. The sound library starts being
/// made on a worker thread at once, so it is ready by the time the menu asks for it.
/// </summary>
public static class GameScenes
{
    public static void RegisterAll(SceneRegistry scenes, ContentSet content)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(content);
        StartupScene.Register(scenes);
        MainMenuScene.Register(scenes, content);
        GameplayScene.Register(scenes, content);
        GameSounds.BeginLoad(content.Root);
    }
}
