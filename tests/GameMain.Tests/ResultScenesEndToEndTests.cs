using Content;
using Content.Autoplay;
using Platform;
using VelkFramework;
using Xunit.Abstractions;
using static VelkFramework.GlobalDataScript;

namespace GameMain.Tests;

/// <summary>
/// Twenty levels from a fresh start, played through the real scenes by the bot (the solver's taps and the
/// result screens' buttons, all through the pointer): the clear screen's Next, the progress result when
/// the bar is full, the star roulette, and back to the game.
/// </summary>
public sealed class ResultScenesEndToEndTests(ITestOutputHelper output)
{
    [Fact]
    public void TwentyClearsFillTheBarPassTheProgressResultAndTheRouletteAndLeaveTheStoreAsTheRulesSay()
    {
        using var game = new ResultSceneHost(seed: 5, realGame: true);
        GameContent.InitCatalogue();
        int ownedAtStart = ItemObjList.Count(i => i.GetFlg == ItemObjScript.GET_FLG_TRUE);
        var stats = AutoplayDriver.Stats = new AutoplayStats();
        AutoplayDriver.Install(game.Host.Engine);
        try
        {
            game.Host.LoadScene(GameScene.Name);
            int clears = 0, coins = 0, itemsWon = 0, progressVisits = 0, rouletteVisits = 0, starsPicked = 0;
            var mode = GameMode;
            string scene = game.SceneName;
            int level = NowLevel;
            bool progressSeen = false, rouletteSeen = false;
            var levels = new List<int>();
            for (int frame = 0; frame < 60 * 60 * 20; frame++)
            {
                game.Host.RunFrames(1);
                bool inGame = game.SceneName == GameScene.Name;
                if (inGame && GameMode == E_GAME_MODE.CLEAR && mode != E_GAME_MODE.CLEAR)
                {
                    // The level's pickups are credited by Next; the last clear also gets the stars, as the debug panel would set them.
                    clears++;
                    coins += TempCoin;
                    starsPicked += TempStar;
                    levels.Add(NowLevel);
                    if (clears == 20) StarCount = STAR_MAX;
                }
                if (NowLevel != level)
                {
                    Assert.Equal(level + 1, NowLevel);
                    Assert.Equal(coins, CoinCount);
                    var sent = AnalyticsControllerScript.RecentEvents.Last(e => e.EventName == "LevelClear");
                    Assert.Equal(("Level", NowLevel), (sent.ParameterName, sent.Num));
                    level = NowLevel;
                }
                if (game.SceneName != scene)
                {
                    scene = game.SceneName;
                    progressSeen = rouletteSeen = false;
                    if (scene == SCENE_PROGRESS_RESULT)
                    {
                        progressVisits++;
                        Assert.Equal(PROGRESS_MAX, GameProgress);
                    }
                    if (scene == SCENE_STAR_ROULETTE) rouletteVisits++;
                }
                // once paid: the bar is empty and the offer is known
                if (scene == SCENE_PROGRESS_RESULT && !progressSeen && GameProgress == 0)
                {
                    progressSeen = true;
                    if (game.Component<ProgressResultScript>().ItemObj != null) itemsWon++;
                    else coins += ProgressCoinNum;
                }
                if (scene == SCENE_STAR_ROULETTE && !rouletteSeen && game.Component<RouletteControlScript>() is { RouletteMode: RouletteControlScript.ROULETTE_MODE.STOP, ImgBackBtn.ActiveSelf: true } r)
                {
                    rouletteSeen = true;
                    var won = r.RItems[r.SelectIndex]!;
                    if (won.ItemObj != null) itemsWon++;
                    else coins += won.Num;
                    Assert.Equal(0, StarCount);
                }
                mode = GameMode;
                if (clears == 20 && inGame && rouletteVisits > 0 && GameMode == E_GAME_MODE.PLAY && NowLevel == 21) break;
            }
            game.Host.RunFrames(3);

            output.WriteLine($"{clears} clears of levels {string.Join(",", levels)}; bot: {stats.Levels} levels played, {stats.Failed} failed, " +
                $"{stats.Stuck} stuck, {stats.Taps} taps; {starsPicked} stars picked up; {itemsWon} items won; {CoinCount} coins");
            Assert.Equal(20, clears);
            Assert.Equal(Enumerable.Range(1, 20), levels);
            // the bar fills once in twenty clears; stars picked up on the way may open a roulette before the last one
            Assert.Equal(1, progressVisits);
            Assert.InRange(rouletteVisits, 1, 1 + starsPicked / STAR_MAX);
            Assert.Equal(GameScene.Name, game.SceneName);
            Assert.Equal((21, 21), (NowLevel, StageNum));
            Assert.Equal((0, 0), (GameProgress, StarCount));
            Assert.Equal((0, 0), (TempCoin, TempStar));
            Assert.Equal(coins, CoinCount);
            Assert.Equal(ownedAtStart + itemsWon, ItemObjList.Count(i => i.GetFlg == ItemObjScript.GET_FLG_TRUE));
            Assert.Equal(E_GAME_MODE.PLAY, GameMode);
            Assert.False(PrefsStore.HasKey("RouletteStatus"));
            var stored = game.Host.Prefs;
            Assert.Equal((21, 21, 0, 0, coins), (stored.GetInt("NowLevel", 0), stored.GetInt("StageNum", 0),
                stored.GetInt("GameProgress", -1), stored.GetInt("StarCount", -1), stored.GetInt("CoinCount", -1)));
            Assert.Empty(game.Host.Errors);
        }
        finally
        {
            AutoplayDriver.Bot = null;
            AutoplayDriver.Stats = new AutoplayStats();
        }
    }
}
