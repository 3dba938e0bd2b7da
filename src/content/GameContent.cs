using Platform;
using VelkFramework;

namespace Content;

/// <summary>Registers every resource and scene of the game with an engine.</summary>
public static class GameContent
{
    private static bool _resourcesRegistered;

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = GameScene.Name;

    /// <summary>The scenes a player can start in, the game's own first.</summary>
    public static readonly IReadOnlyList<string> PlayerScenes =
    [
        GameScene.Name,
        GlobalDataScript.SCENE_ITEM_COLLECTION,
        GlobalDataScript.SCENE_PROGRESS_RESULT,
        GlobalDataScript.SCENE_STAR_ROULETTE,
    ];

    /// <summary>
    /// Before the first scene loads. The result scenes return to the scene the level set as its own;
    /// started directly, no level has run, so the game scene is the one to return to.
    /// </summary>
    public static void PrepareStart(string scene)
    {
        if (scene != GameScene.Name && string.IsNullOrEmpty(GlobalDataScript.GameSceneName))
            GlobalDataScript.GameSceneName = GameScene.Name;
    }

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
