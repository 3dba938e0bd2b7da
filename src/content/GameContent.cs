using Platform;
using VelkFramework;

namespace Content;

/// <summary>Registers every resource and scene of the game with an engine.</summary>
public static class GameContent
{
    private static bool _resourcesRegistered;

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = GameScene.Name;

    /// <summary>Call once the settings store is in place: the item catalogue is read from it.</summary>
    public static void Register(Engine engine)
    {
        if (!_resourcesRegistered)
        {
            LanguageResource.Register();
            Palette.RegisterSkies();
            LuggageFactory.RegisterEffects();
            FragileObjects.Register();
            Stages.Register();
            Pickups.Register();
            // The catalogue comes before any scene that reads it: the collection, the progress result, the roulette.
            Skins.Register();
            GameScene.BuildUi = GameHud.Build;
            Stages.AfterBuild = Pickups.Place;
            _resourcesRegistered = true;
        }
        engine.RegisterScene(GameScene.Name, GameScene.Build);
        ResultScenes.Register(engine);
        CollectionScene.Register(engine);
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
