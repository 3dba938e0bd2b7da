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
