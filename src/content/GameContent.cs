using Platform;

namespace Content;

/// <summary>Registers every resource and scene of the game with an engine.</summary>
public static class GameContent
{
    private static bool _resourcesRegistered;

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = GameScene.Name;

    public static void Register(Engine engine)
    {
        if (!_resourcesRegistered)
        {
            LanguageResource.Register();
            Palette.RegisterSkies();
            LuggageFactory.RegisterEffects();
            FragileObjects.Register();
            Stages.Register();
            _resourcesRegistered = true;
        }
        engine.RegisterScene(GameScene.Name, GameScene.Build);
    }
}
