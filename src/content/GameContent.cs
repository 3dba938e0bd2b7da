using Platform;
using VelkFramework;

namespace Content;

/// <summary>Registers every resource and scene of the game with an engine.</summary>
public static class GameContent
{
    private static bool _resourcesRegistered;
    private static readonly object RegisterLock = new();

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = GameScene.Name;

    /// <summary>
    /// Call once the settings store is in place: the engine's item catalogue is read from it. The
    /// resources are registered by the first call, whichever engine and thread it comes from.
    /// </summary>
    public static void Register(Engine engine)
    {
        lock (RegisterLock)
        {
            if (!_resourcesRegistered) RegisterResources();
            _resourcesRegistered = true;
        }
        // The catalogue comes before any scene that reads it: the collection, the progress result, the roulette.
        Skins.Register();
        engine.RegisterScene(GameScene.Name, GameScene.Build);
        ResultScenes.Register(engine);
        CollectionScene.Register(engine);
    }

    private static void RegisterResources()
    {
        LanguageResource.Register();
        Palette.RegisterSkies();
        LuggageFactory.RegisterEffects();
        FragileObjects.Register();
        Stages.Register();
        Pickups.Register();
    }

    /// <summary>Fills the item catalogue again from the store (after the progress store was reloaded).</summary>
    public static void InitCatalogue()
    {
        int n = Skins.All.Length;
        GlobalDataScript.InitItems(
            Enumerable.Range(1, n).Select(i => Skins.ICON_PATH + i).ToArray(),
            Enumerable.Range(1, n).Select(i => Skins.PREFAB_PATH + i).ToArray());
    }
}
