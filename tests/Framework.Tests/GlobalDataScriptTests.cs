/*
 * Checks the static game state in GlobalDataScript: what Reload takes from the preference store,
 * how setters clamp and write, how ClearStage credits a finished stage, and how a pending reward
 * is consumed. The state is static and outlives a test, so each constructor installs a fresh store
 * or host, and a reload comes before the action under test. LoadWith seeds the store, reloads and
 * empties the call record, which leaves only the writes of the tested action to compare. The
 * reward and random stage tests run on a headless host, where components poll for their reward
 * once per frame step.
 */
using System.Runtime.CompilerServices;
using Platform;
using VelkFramework;
using static VelkFramework.GlobalDataScript;

namespace Framework.Tests;

/// <summary>
/// The tests change static state, so they must not run at the same time as others that touch
/// GlobalDataScript. Within one class xUnit runs them one after another.
/// </summary>
public class GlobalDataScriptTests
{
    /// <summary>
    /// Writes made through this object are listed in Calls as "Key=value", in order. Going through
    /// Inner reaches the same values without leaving a record.
    /// </summary>
    private readonly RecordingPrefs _prefs = new();
    private readonly MemoryLogSink _log = new();

    public GlobalDataScriptTests()
    {
        // The first-use load must not land in a test's store.
        RuntimeHelpers.RunClassConstructor(typeof(GlobalDataScript).TypeHandle);
        PrefsStore.Backend = _prefs;
        Log.Sink = _log;
    }

    /// <summary>
    /// Seeds through Inner so that the seeding is not recorded, and clears Calls last because
    /// Reload itself writes some keys back. With no arguments it still reloads, which drops state
    /// left by an earlier test.
    /// </summary>
    private void LoadWith(params (string Key, int Value)[] stored)
    {
        foreach (var (key, value) in stored) _prefs.Inner.SetInt(key, value);
        Reload();
        _prefs.Calls.Clear();
    }

    /// <summary>
    /// An absent key reads as int.MinValue, so it cannot pass for a stored 0 or 1.
    /// </summary>
    private int Stored(string key) => _prefs.Inner.GetInt(key, int.MinValue);

    [Fact]
    public void FreshStartHasTheStartValues()
    {
        // Earlier tests may have changed the static fields, for example GameUpProgress to 30, so
        // the values below have to come from the reload and not just from field initialisers.
        LoadWith();

        Assert.Equal(1, NowLevel);
        Assert.Equal(1, StageNum);
        Assert.Equal(0, CoinCount);
        Assert.Equal(0, StarCount);
        Assert.Equal(0, GameProgress);
        Assert.Equal(0, TutorialFlg);
        Assert.Equal(VIBE_SELECT_FLG_NULL, VibeSelectFlg);
        Assert.Equal(0, GachaPriceIndex);
        Assert.Equal("ItemObj1", SelectItemKeyName);
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
        Assert.Equal(E_REWARD_ID.NONE, RewardID);
        Assert.Equal((0, 0), (TempCoin, TempStar));
        Assert.Equal(5, GameUpProgress);
        Assert.Equal(5, BonusUpGameCoinRate);
        Assert.Equal(0, GameMaxLevel);
        Assert.Equal("", GameSceneName);
        Assert.Equal(10, RouletteBlank);
        Assert.Equal(100, ProgressCoinNum);
        Assert.Equal(0, CollectionCoinNum);
        Assert.False(CollectionGachaFlg || DebugFlg || GameSkipFlg || FailedSkipFlg || OneMoreFlg || SkinsFlg || VideoRecordingFlg);
        Assert.Equal(new[] { 0, 100, 150, 200, 300, 500 }, RouletteItemNum);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i * 100), GachaPrice);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1f), UnownedItemColor);
        Assert.Empty(ItemObjList);
    }

    [Fact]
    public void FreshStartWritesBackOnlyTheSetterLoadedKeysInLoadOrder()
    {
        // Calls Reload directly, since LoadWith would clear the very writes this test compares.
        Reload();

        Assert.Equal(
            new[] { "CoinCount=0", "StageNum=1", "StarCount=0", "GameProgress=0", "SelectObj=ItemObj1", "TutorialFlg=0" },
            _prefs.Calls);
        Assert.Equal(
            new[] { "CoinCount", "GameProgress", "SelectObj", "StageNum", "StarCount", "TutorialFlg" },
            _prefs.Inner.Snapshot.Keys.Order(StringComparer.Ordinal));
        // These three keys are loaded without their setters, so a fresh start leaves no entry for
        // them. For NowLevel this matters: its setter also writes StageNum and would overwrite a
        // stored stage number that differs from the level.
        Assert.False(_prefs.HasKey("NowLevel"));
        Assert.False(_prefs.HasKey("VibeSelect"));
        Assert.False(_prefs.HasKey("GachaPriceIndex"));
        Assert.DoesNotContain("Save", _prefs.Calls);
    }

    /// <summary>
    /// Values above a limit come back clamped and are stored clamped, so 123456 coins become 99999
    /// in both places. GachaPriceIndex 15 loads unchanged although there are ten prices, because it
    /// is limited only when the price is asked for. TutorialFlg has no lower limit, so -3 is kept.
    /// </summary>
    public static TheoryData<string, int, int, int> StoredValues => new()
    {
        // key, stored, loaded value, stored after the load
        { "CoinCount", 123456, 99999, 99999 },
        { "CoinCount", 99999, 99999, 99999 },
        { "CoinCount", 0, 0, 0 },
        { "StarCount", 9, 3, 3 },
        { "GameProgress", 150, 100, 100 },
        { "GameProgress", 100, 100, 100 },
        { "NowLevel", 7, 7, 7 },
        { "NowLevel", int.MaxValue, int.MaxValue, int.MaxValue },
        { "StageNum", 2, 2, 2 },
        { "TutorialFlg", 3, 3, 3 },
        { "TutorialFlg", -3, -3, -3 },
        { "VibeSelect", 2, 2, 2 },
        { "GachaPriceIndex", 15, 15, 15 },
    };

    /// <summary>
    /// Below its range a value is replaced by the start value, not by the nearest limit. The last
    /// column shows how the key was loaded: StageNum -2 becomes 1 in the store too, while NowLevel
    /// 0 loads as 1 and leaves the 0 stored.
    /// </summary>
    public static TheoryData<string, int, int, int> OutOfRangeValues => new()
    {
        // key, stored, loaded (the fresh start's value), stored after the load (setter-loaded keys write it back)
        { "CoinCount", -40, 0, 0 },
        { "CoinCount", int.MinValue, 0, 0 },
        { "StarCount", -1, 0, 0 },
        { "GameProgress", -5, 0, 0 },
        { "NowLevel", 0, 1, 0 },
        { "NowLevel", int.MinValue, 1, int.MinValue },
        { "StageNum", -2, 1, 1 },
        { "VibeSelect", 7, VIBE_SELECT_FLG_NULL, 7 },
        { "VibeSelect", -1, VIBE_SELECT_FLG_NULL, -1 },
        { "GachaPriceIndex", -3, 0, -3 },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeValues))]
    public void StoredValuesOutOfRangeLoadAsOnAFreshStartWithOneErrorLine(string key, int stored, int loaded, int storedAfter)
    {
        LoadWith((key, stored));

        Assert.Equal(loaded, ByKey[key]());
        Assert.Equal(storedAfter, Stored(key));
        // Assert.Single fails on no line as well as on two, and returns the one line for the check
        // on the key.
        string error = Assert.Single(_log.Errors);
        Assert.Contains($"'{key}'", error);
    }

    public static TheoryData<string, string, int> WronglyTypedValues => new()
    {
        // key, type of the stored value, loaded (the fresh start's value)
        { "NowLevel", "text", 1 },
        { "NowLevel", "float", 1 },
        { "CoinCount", "text", 0 },
        { "StageNum", "float", 1 },
        { "StarCount", "text", 0 },
        { "GameProgress", "float", 0 },
        { "TutorialFlg", "text", 0 },
        { "VibeSelect", "float", 0 },
        { "GachaPriceIndex", "text", 0 },
    };

    [Theory]
    [MemberData(nameof(WronglyTypedValues))]
    public void AWronglyTypedStoredValueLoadsAsOnAFreshStartWithOneErrorLine(string key, string type, int loaded)
    {
        // Both forms hold a number that could be converted, yet neither the text "12" nor the
        // float 12 may be accepted; the key's start value has to win.
        if (type == "text") _prefs.Inner.SetString(key, "12");
        else _prefs.Inner.SetFloat(key, 12f);
        Reload();

        Assert.Equal(loaded, ByKey[key]());
        string error = Assert.Single(_log.Errors);
        Assert.Contains($"'{key}'", error);
        Assert.Contains(type == "text" ? "a text" : "a number", error);
    }

    [Fact]
    public void AWronglyTypedSelectedItemLoadsAsTheFirstItem()
    {
        // The reverse case: a number under the one key that is loaded as a string.
        _prefs.Inner.SetInt("SelectObj", 3);
        Reload();

        Assert.Equal("ItemObj1", SelectItemKeyName);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void WhatTheGameWroteReadsBackWithoutAnErrorLine()
    {
        LoadWith(("CoinCount", 99999), ("NowLevel", 41), ("StageNum", 41), ("StarCount", 3), ("GameProgress", 100),
            ("TutorialFlg", 1), ("VibeSelect", 2), ("GachaPriceIndex", 9));
        _prefs.Inner.SetString("SelectObj", "ItemObj4");
        // LoadWith takes only integers, so the string key is added afterwards and needs a second
        // reload. The log is not cleared in between, so the final check covers both loads.
        Reload();

        Assert.Equal(new[] { 99999, 41, 41, 3, 100, 1, 2, 9 },
            new[] { CoinCount, NowLevel, StageNum, StarCount, GameProgress, TutorialFlg, VibeSelectFlg, GachaPriceIndex });
        Assert.Equal("ItemObj4", SelectItemKeyName);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheLevelCounterStopsAtItsLimitInsteadOfWrapping()
    {
        // Starts one below the limit: the first ClearStage reaches int.MaxValue and the second has
        // to stay there, where an unchecked increment would wrap to int.MinValue. The price index
        // starts at the limit already.
        LoadWith(("NowLevel", int.MaxValue - 1), ("GachaPriceIndex", int.MaxValue));

        ClearStage();
        ClearStage();
        UpdateGachaPrice();

        Assert.Equal((int.MaxValue, int.MaxValue), (NowLevel, StageNum));
        Assert.Equal(int.MaxValue, Stored("NowLevel"));
        Assert.Equal(int.MaxValue, GachaPriceIndex);
    }

    /// <summary>
    /// Reads a property by its store key, so that theory rows can name it. The lambdas read at the
    /// time of the call and therefore see the values after a reload. VibeSelect is the key of
    /// VibeSelectFlg.
    /// </summary>
    private static readonly Dictionary<string, Func<int>> ByKey = new()
    {
        ["CoinCount"] = () => CoinCount,
        ["StarCount"] = () => StarCount,
        ["GameProgress"] = () => GameProgress,
        ["NowLevel"] = () => NowLevel,
        ["StageNum"] = () => StageNum,
        ["TutorialFlg"] = () => TutorialFlg,
        ["VibeSelect"] = () => VibeSelectFlg,
        ["GachaPriceIndex"] = () => GachaPriceIndex,
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void StoredValuesLoadClampedAndAreWrittenBackClamped(string key, int stored, int loaded, int storedAfter)
    {
        LoadWith((key, stored));

        Assert.Equal(loaded, ByKey[key]());
        Assert.Equal(storedAfter, Stored(key));
    }

    [Fact]
    public void DifferentNowLevelAndStageNumLoadAsTheyAreAndClearStageJoinsThem()
    {
        LoadWith(("NowLevel", 7), ("StageNum", 2));
        Assert.Equal((7, 2), (NowLevel, StageNum));

        ClearStage();

        // The new level is 7 + 1, and the stage number takes that value instead of counting on
        // from its own 2.
        Assert.Equal((8, 8), (NowLevel, StageNum));
        Assert.Equal((8, 8), (Stored("NowLevel"), Stored("StageNum")));
    }

    /// <summary>
    /// NowLevel is left out because its setter writes two keys, while the theory using this table
    /// expects exactly one write; it has its own test.
    /// </summary>
    private static readonly Dictionary<string, Action<int>> SetByName = new()
    {
        ["CoinCount"] = v => CoinCount = v,
        ["StarCount"] = v => StarCount = v,
        ["GameProgress"] = v => GameProgress = v,
        ["StageNum"] = v => StageNum = v,
        ["TutorialFlg"] = v => TutorialFlg = v,
        ["VibeSelect"] = v => VibeSelectFlg = v,
        ["GachaPriceIndex"] = v => GachaPriceIndex = v,
    };

    /// <summary>
    /// Only loading enforces lower limits. A setter lets StarCount -2 or int.MinValue coins
    /// through, and also takes VibeSelect 9, although loading turns down a stored 7.
    /// </summary>
    [Theory]
    [InlineData("CoinCount", 100000, 99999)]
    [InlineData("CoinCount", 99999, 99999)]
    [InlineData("CoinCount", int.MinValue, int.MinValue)]
    [InlineData("StarCount", 4, 3)]
    [InlineData("StarCount", 3, 3)]
    [InlineData("StarCount", -2, -2)]
    [InlineData("GameProgress", 101, 100)]
    [InlineData("GameProgress", 100, 100)]
    [InlineData("StageNum", 1000, 1000)]
    [InlineData("TutorialFlg", -5, -5)]
    [InlineData("VibeSelect", 9, 9)]
    [InlineData("GachaPriceIndex", 42, 42)]
    public void SettersClampAboveOnlyAndWriteAtOnce(string key, int value, int expected)
    {
        LoadWith();

        SetByName[key](value);

        Assert.Equal(expected, ByKey[key]());
        Assert.Equal(new[] { $"{key}={expected}" }, _prefs.Calls);
    }

    [Fact]
    public void NowLevelSetterWritesNowLevelThenStageNum()
    {
        // Seeds a stage number that differs from the new level, so the 5 below can only come from
        // the NowLevel setter.
        LoadWith(("StageNum", 2));

        NowLevel = 5;

        Assert.Equal(new[] { "NowLevel=5", "StageNum=5" }, _prefs.Calls);
        Assert.Equal(5, StageNum);
    }

    [Fact]
    public void SelectItemKeyNameIsStoredAsString()
    {
        LoadWith();

        SelectItemKeyName = "ItemObj3";

        Assert.Equal(new[] { "SelectObj=ItemObj3" }, _prefs.Calls);
        Assert.Equal("ItemObj3", _prefs.Inner.GetString("SelectObj", ""));
    }

    [Fact]
    public void ClearStageWritesInItsOrderAndLeavesModeAlone()
    {
        LoadWith(("CoinCount", 40), ("StarCount", 1), ("GameProgress", 20), ("NowLevel", 4), ("StageNum", 4));
        TempCoin = 25;
        TempStar = 1;
        // Uses a mode other than the start value PLAY, so that a reset inside ClearStage would be
        // noticed.
        GameMode = E_GAME_MODE.CLEAR;

        ClearStage();

        // Sums: 40 + 25 coins, 1 + 1 stars, 20 + 5 progress with the start value of
        // GameUpProgress, and level 4 + 1. StageNum comes last because the NowLevel setter writes
        // it.
        Assert.Equal(
            new[] { "CoinCount=65", "StarCount=2", "GameProgress=25", "NowLevel=5", "StageNum=5" },
            _prefs.Calls);
        Assert.Equal((0, 0), (TempCoin, TempStar));
        Assert.Equal(E_GAME_MODE.CLEAR, GameMode);
        Assert.Equal(E_REWARD_ID.NONE, RewardID);
    }

    /// <summary>
    /// The first row reaches 100009 and is cut to 99999. The second would overflow an int if simply
    /// added, and must still end at the cap. Progress 98 + 5 stops at 100. In the last row 10 - 30
    /// gives -20, which stays, as there is no lower limit here.
    /// </summary>
    [Theory]
    // coin, tempCoin, star, tempStar, progress -> coin, star, progress after
    [InlineData(99989, 20, 0, 0, 0, 99999, 0, 5)]
    [InlineData(99999, int.MaxValue, 0, 0, 0, 99999, 0, 5)]
    [InlineData(0, 0, 2, 2, 0, 0, 3, 5)]
    [InlineData(0, 0, 0, 0, 98, 0, 0, 100)]
    [InlineData(0, 0, 0, 0, 100, 0, 0, 100)]
    [InlineData(10, -30, 0, 0, 0, -20, 0, 5)]
    public void ClearStageCreditsWithClamps(int coin, int tempCoin, int star, int tempStar, int progress,
        int coinAfter, int starAfter, int progressAfter)
    {
        LoadWith(("CoinCount", coin), ("StarCount", star), ("GameProgress", progress));
        // Set after LoadWith, because a reload is expected to put both amounts back to zero.
        TempCoin = tempCoin;
        TempStar = tempStar;

        ClearStage();

        Assert.Equal((coinAfter, starAfter, progressAfter), (CoinCount, StarCount, GameProgress));
        Assert.Equal((coinAfter, starAfter, progressAfter), (Stored("CoinCount"), Stored("StarCount"), Stored("GameProgress")));
        Assert.Equal((2, 2), (NowLevel, StageNum));
    }

    [Fact]
    public void ClearStageAddsTheCurrentGameUpProgress()
    {
        LoadWith(("GameProgress", 10));
        GameUpProgress = 30;

        ClearStage();

        Assert.Equal(40, GameProgress);
    }

    /// <summary>
    /// The check is plain equality. A matching id returns true and resets the slot to NONE; a
    /// different one returns false and leaves it for its owner. Asking for NONE while nothing is
    /// pending therefore also returns true.
    /// </summary>
    [Theory]
    [InlineData(E_REWARD_ID.SKIP, E_REWARD_ID.SKIP, true, E_REWARD_ID.NONE)]
    [InlineData(E_REWARD_ID.CLEAR_BONUS, E_REWARD_ID.SKIP, false, E_REWARD_ID.CLEAR_BONUS)]
    [InlineData(E_REWARD_ID.NONE, E_REWARD_ID.COINT_GET, false, E_REWARD_ID.NONE)]
    [InlineData(E_REWARD_ID.NONE, E_REWARD_ID.NONE, true, E_REWARD_ID.NONE)]
    [InlineData(E_REWARD_ID.ITEM_GET_GACHA, E_REWARD_ID.ITEM_GET_GACHA, true, E_REWARD_ID.NONE)]
    public void CheckRewardFlgConsumesOnlyItsOwnId(E_REWARD_ID pending, E_REWARD_ID asked, bool granted, E_REWARD_ID after)
    {
        LoadWith();
        RewardID = pending;

        Assert.Equal(granted, CheckRewardFlg(asked));
        Assert.Equal(after, RewardID);
    }

    [Fact]
    public void EnumValuesAreFixed()
    {
        // The numbers are written out, so reordering members or inserting one in the middle fails
        // here. A member added at the end would go unnoticed.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 },
            new[] { E_GAME_MODE.PLAY, E_GAME_MODE.CLEAR, E_GAME_MODE.BONUS_CLEAR, E_GAME_MODE.REVIEW_CLEAR, E_GAME_MODE.FAILED, E_GAME_MODE.NEXT }.Select(e => (int)e));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 },
            new[] { E_REWARD_ID.NONE, E_REWARD_ID.SKIP, E_REWARD_ID.CLEAR_BONUS, E_REWARD_ID.STAR_ROULETTE, E_REWARD_ID.PROGRESS_RESULT, E_REWARD_ID.COINT_GET, E_REWARD_ID.ITEM_GET_GACHA }.Select(e => (int)e));
    }
}

/// <summary>The reward protocol and the random stage, driven through the frame loop.</summary>
public class RewardProtocolTests
{
    private sealed class RewardOwner : Component
    {
        /// <summary>
        /// Set this before the first frame runs: it starts as NONE, and asking for NONE is granted
        /// whenever nothing is pending.
        /// </summary>
        public E_REWARD_ID Id;
        public List<long> GrantedAt { get; } = new();

        protected internal override void FrameStep()
        {
            // Keeps the frame number of each grant, so the count of entries tells how often the
            // reward was given.
            if (CheckRewardFlg(Id)) GrantedAt.Add(Time.FrameCount);
        }
    }

    /// <summary>
    /// The fixed seed makes the random stage draws the same on every run.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 7);

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// state is reloaded.
    /// </summary>
    public RewardProtocolTests() => Reload();

    [Fact]
    public void TwoPressesBeforeTheNextFrameStepGrantOnce()
    {
        var owner = new GameObject("Skip").AddComponent<RewardOwner>();
        owner.Id = E_REWARD_ID.SKIP;
        _host.RunFrames(1);

        RewardID = E_REWARD_ID.SKIP;
        RewardID = E_REWARD_ID.SKIP;
        // RewardID is a single slot, not a queue, so the second press adds nothing. Five frames
        // leave time for a second grant to appear if there were one.
        _host.RunFrames(5);

        Assert.Single(owner.GrantedAt);
        Assert.Equal(E_REWARD_ID.NONE, RewardID);
    }

    [Fact]
    public void ALaterPressOverwritesTheOnePending()
    {
        var skip = new GameObject("Skip").AddComponent<RewardOwner>();
        skip.Id = E_REWARD_ID.SKIP;
        var bonus = new GameObject("Bonus").AddComponent<RewardOwner>();
        bonus.Id = E_REWARD_ID.CLEAR_BONUS;
        _host.RunFrames(1);

        RewardID = E_REWARD_ID.CLEAR_BONUS;
        RewardID = E_REWARD_ID.SKIP;
        _host.RunFrames(3);

        // Both owners poll in every frame, but the earlier press was overwritten before any of
        // them ran, so its reward is lost.
        Assert.Single(skip.GrantedAt);
        Assert.Empty(bonus.GrantedAt);
    }

    [Fact]
    public void APendingIdSurvivesASceneSwitchUntilItsOwnerAsks()
    {
        RewardOwner? owner = null;
        _host.RegisterScene("A", () => { });
        _host.RegisterScene("B", () =>
        {
            owner = new GameObject("Owner").AddComponent<RewardOwner>();
            owner.Id = E_REWARD_ID.PROGRESS_RESULT;
        });
        _host.LoadScene("A");
        RewardID = E_REWARD_ID.PROGRESS_RESULT;
        // Scene A has no component that asks for the id, so it must stay pending however many
        // frames pass.
        _host.RunFrames(3);
        Assert.Equal(E_REWARD_ID.PROGRESS_RESULT, RewardID);

        SceneManager.LoadScene("B");
        _host.RunFrames(3);

        Assert.Single(owner!.GrantedAt);
        Assert.Equal(E_REWARD_ID.NONE, RewardID);
    }

    /// <summary>
    /// A maximum of 0 behaves like 1, so a draw is possible before any level count has been set.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 2 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(0, new[] { 1 })]
    public void RandamLevelDrawsFromOneToGameMaxLevelAndStoresIt(int maxLevel, int[] possible)
    {
        GameMaxLevel = maxLevel;
        var seen = new SortedSet<int>();
        // With two equally likely values, the chance that 64 draws miss one of them is about 1 in
        // 2^63.
        for (int i = 0; i < 64; i++)
        {
            int drawn = RandamLevel();
            Assert.Equal(drawn, StageNum);
            Assert.Equal(drawn, _host.Prefs.GetInt("StageNum", -1));
            seen.Add(drawn);
        }
        // Equality works both ways: each possible value has to turn up and nothing else may. The
        // sorted set supplies the ascending order of the expected array.
        Assert.Equal(possible, seen);
    }
}
