/*
 * Starts scenes the way the command line does and checks that they load and lead back to the game.
 * Start registers the content on a new host, reloads the static data, prepares the return scene
 * and only then loads the scene, so that order must be kept. The last test calls PrepareStart
 * alone, to show that it leaves a return scene already set as it is.
 */
using Content;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>Starting the game in any of the scenes a player can start in, as the command line does.</summary>
public sealed class StartSceneTests
{
    private static HeadlessHost Start(string scene)
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Engine);
        GlobalDataScript.Reload();
        LanguageScript.Reload();
        GameContent.InitCatalogue();
        GameContent.PrepareStart(scene);
        host.LoadScene(scene);
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void Every_scene_a_player_can_start_in_is_registered_and_builds_without_errors()
    {
        foreach (var scene in GameContent.PlayerScenes)
        {
            var host = Start(scene);
            Assert.Equal(scene, host.Scene.Name);
            Assert.Empty(host.Errors);
        }
        // The first entry of the list has to be the default start scene.
        Assert.Equal(GameContent.StartScene, GameContent.PlayerScenes[0]);
    }

    [Theory]
    [InlineData("StarRoulette")]
    [InlineData("ProgressResult")]
    [InlineData("ItemCollection")]
    public void A_scene_started_directly_goes_back_to_the_game(string scene)
    {
        var host = Start(scene);
        // The progress screen leaves through its own button handler; the other scenes share
        // BtnGameBackScript, searched for among all objects of the scene.
        switch (scene)
        {
            case "ProgressResult": GameObject.FindObjectOfType<ProgressResultScript>()!.PointerUpNoThanks(); break;
            // The roulette shows its Back once the wheel has stopped; pressed here straight away.
            default: host.Scene.AllObjects.Select(o => o.GetComponent<BtnGameBackScript>()).First(b => b != null)!.PointerUpUI(); break;
        }
        host.RunFrames(2);
        Assert.Equal(GameContent.StartScene, host.Scene.Name);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_return_scene_the_game_has_set_is_kept()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Engine);
        GlobalDataScript.Reload();
        GlobalDataScript.GameSceneName = "ItemCollection";
        GameContent.PrepareStart("StarRoulette");
        Assert.Equal("ItemCollection", GlobalDataScript.GameSceneName);
        // The host is not used after registration, so this keeps it from being collected before
        // the assertion has read the static value.
        GC.KeepAlive(host);
    }
}
