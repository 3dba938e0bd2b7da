using Platform;

namespace VelkFramework;

/// <summary>
/// The process-wide game state: persistent progress mirrored in <see cref="PrefsStore"/> and the
/// transient values that cross scene switches. Loaded once on first use, never reset by a scene switch.
/// </summary>
public static partial class GlobalDataScript
{
    public const string FRAMEWORK_VER = "1.2.1";
    public const int SCREEN_WIDTH = 1080;
    public const int SCREEN_HEIGHT = 1920;

    public const string SCENE_PROGRESS_RESULT = "ProgressResult";
    public const string SCENE_STAR_ROULETTE = "StarRoulette";
    public const string SCENE_ITEM_COLLECTION = "ItemCollection";

    public const string RESOURCE_SPRITE_STARTRUE = "Framework/Graphics/star_true";
    public const string RESOURCE_SPRITE_STARFALSE = "Framework/Graphics/star_false";
    public const string RESOURCE_SPRITE_VIBE_ON = "Framework/Graphics/vibe_on";
    public const string RESOURCE_SPRITE_VIBE_OFF = "Framework/Graphics/vibe_off";
    public const string RESOURCE_SPRITE_ROULETTE_COIN = "Framework/Graphics/roulette_coin";

    public const int COIN_MAX = 99999;
    public const int STAR_MAX = 3;
    public const int PROGRESS_MAX = 100;
    public const int ROULETTE_NUM = 6;

    public const int VIBE_SELECT_FLG_NULL = 0;
    public const int VIBE_SELECT_FLG_ON = 1;
    public const int VIBE_SELECT_FLG_OFF = 2;

    private const string SAVE_COIN_COUNT = "CoinCount";
    private const string SAVE_NOW_LEVEL = "NowLevel";
    private const string SAVE_STAGE_NUM = "StageNum";
    private const string SAVE_STAR_COUNT = "StarCount";
    private const string SAVE_GAME_PROGRESS = "GameProgress";
    private const string SAVE_SELECT_OBJ = "SelectObj";
    private const string SAVE_ITEM_OBJ = "ItemObj";
    private const string SAVE_TUTORIAL_FLG = "TutorialFlg";
    private const string SAVE_VIBE_SELECT = "VibeSelect";
    private const string SAVE_GACHA_PRICE_INDEX = "GachaPriceIndex";

    public enum E_GAME_MODE
    {
        PLAY = 0,
        CLEAR = 1,
        BONUS_CLEAR = 2,
        REVIEW_CLEAR = 3,
        FAILED = 4,
        NEXT = 5,
    }

    public enum E_REWARD_ID
    {
        NONE = 0,
        SKIP = 1,
        CLEAR_BONUS = 2,
        STAR_ROULETTE = 3,
        PROGRESS_RESULT = 4,
        COINT_GET = 5,
        ITEM_GET_GACHA = 6,
    }

    private static int _coinCount { get => S._coinCount; set => S._coinCount = value; }
    private static int _nowLevel { get => S._nowLevel; set => S._nowLevel = value; }
    private static int _stageNum { get => S._stageNum; set => S._stageNum = value; }
    private static int _starCount { get => S._starCount; set => S._starCount = value; }
    private static int _gameProgress { get => S._gameProgress; set => S._gameProgress = value; }
    private static string _selectItemKeyName { get => S._selectItemKeyName; set => S._selectItemKeyName = value; }
    private static int _tutorialFlg { get => S._tutorialFlg; set => S._tutorialFlg = value; }
    private static int _vibeSelectFlg { get => S._vibeSelectFlg; set => S._vibeSelectFlg = value; }
    private static int _gachaPriceInex { get => S._gachaPriceInex; set => S._gachaPriceInex = value; }
    private static Color _unownedItemColor { get => S._unownedItemColor; set => S._unownedItemColor = value; }

    // ---- Persistent: clamp (upper bound only), then write the store at once; never Save() ----

    public static int CoinCount
    {
        get => _coinCount;
        set
        {
            _coinCount = value;
            if (_coinCount > COIN_MAX) _coinCount = COIN_MAX;
            PrefsStore.SetInt(SAVE_COIN_COUNT, _coinCount);
        }
    }

    /// <summary>Also moves <see cref="StageNum"/> to the new level, so the two only differ after a load.</summary>
    public static int NowLevel
    {
        get => _nowLevel;
        set
        {
            _nowLevel = value;
            PrefsStore.SetInt(SAVE_NOW_LEVEL, _nowLevel);
            StageNum = _nowLevel;
        }
    }

    public static int StageNum
    {
        get => _stageNum;
        set
        {
            _stageNum = value;
            PrefsStore.SetInt(SAVE_STAGE_NUM, _stageNum);
        }
    }

    public static int StarCount
    {
        get => _starCount;
        set
        {
            _starCount = value;
            if (_starCount > STAR_MAX) _starCount = STAR_MAX;
            PrefsStore.SetInt(SAVE_STAR_COUNT, _starCount);
        }
    }

    public static int GameProgress
    {
        get => _gameProgress;
        set
        {
            _gameProgress = value;
            if (_gameProgress > PROGRESS_MAX) _gameProgress = PROGRESS_MAX;
            PrefsStore.SetInt(SAVE_GAME_PROGRESS, _gameProgress);
        }
    }

    public static string SelectItemKeyName
    {
        get => _selectItemKeyName;
        set
        {
            _selectItemKeyName = value;
            PrefsStore.SetString(SAVE_SELECT_OBJ, _selectItemKeyName);
        }
    }

    public static int TutorialFlg
    {
        get => _tutorialFlg;
        set
        {
            _tutorialFlg = value;
            PrefsStore.SetInt(SAVE_TUTORIAL_FLG, _tutorialFlg);
        }
    }

    public static int VibeSelectFlg
    {
        get => _vibeSelectFlg;
        set
        {
            _vibeSelectFlg = value;
            PrefsStore.SetInt(SAVE_VIBE_SELECT, _vibeSelectFlg);
        }
    }

    /// <summary>Not bounded here; <see cref="GetNowGachaPrice"/> cuts it back when it reads a price.</summary>
    public static int GachaPriceIndex
    {
        get => _gachaPriceInex;
        set
        {
            _gachaPriceInex = value;
            PrefsStore.SetInt(SAVE_GACHA_PRICE_INDEX, _gachaPriceInex);
        }
    }

    // ---- Transient: plain values that scenes hand to each other ----

    public static int TempCoin { get => S.TempCoin; set => S.TempCoin = value; }
    public static int TempStar { get => S.TempStar; set => S.TempStar = value; }
    public static E_REWARD_ID RewardID { get => S.RewardID; set => S.RewardID = value; }
    public static int GameUpProgress { get => S.GameUpProgress; set => S.GameUpProgress = value; }
    public static E_GAME_MODE GameMode { get => S.GameMode; set => S.GameMode = value; }
    public static int BonusUpGameCoinRate { get => S.BonusUpGameCoinRate; set => S.BonusUpGameCoinRate = value; }
    public static int GameMaxLevel { get => S.GameMaxLevel; set => S.GameMaxLevel = value; }
    public static string GameSceneName { get => S.GameSceneName; set => S.GameSceneName = value; }
    public static bool CollectionGachaFlg { get => S.CollectionGachaFlg; set => S.CollectionGachaFlg = value; }
    public static int CollectionCoinNum { get => S.CollectionCoinNum; set => S.CollectionCoinNum = value; }
    public static int RouletteBlank { get => S.RouletteBlank; set => S.RouletteBlank = value; }
    public static int ProgressCoinNum { get => S.ProgressCoinNum; set => S.ProgressCoinNum = value; }

    // Build switches: nothing in the game sets these; their start values decide which buttons exist.
    public static bool DebugFlg { get => S.DebugFlg; set => S.DebugFlg = value; }
    public static bool GameSkipFlg { get => S.GameSkipFlg; set => S.GameSkipFlg = value; }
    public static bool FailedSkipFlg { get => S.FailedSkipFlg; set => S.FailedSkipFlg = value; }
    public static bool OneMoreFlg { get => S.OneMoreFlg; set => S.OneMoreFlg = value; }
    public static bool SkinsFlg { get => S.SkinsFlg; set => S.SkinsFlg = value; }
    public static bool VideoRecordingFlg { get => S.VideoRecordingFlg; set => S.VideoRecordingFlg = value; }

    /// <summary>Coins of each roulette slot; 0 marks the item slot.</summary>
    public static int[] RouletteItemNum { get => S.RouletteItemNum; private set => S.RouletteItemNum = value; }

    public static Color UnownedItemColor => _unownedItemColor;

    // ---- Operations ----

    /// <summary>Credits the running level and moves to the next; the caller picks the next scene and mode.</summary>
    public static void ClearStage()
    {
        CoinCount = SaturatingAdd(CoinCount, TempCoin);
        StarCount = SaturatingAdd(StarCount, TempStar);
        GameProgress = SaturatingAdd(GameProgress, GameUpProgress);
        TempCoin = 0;
        TempStar = 0;
        NowLevel = SaturatingAdd(NowLevel, 1);
    }

    /// <summary>Consumes the pending reward when it is <paramref name="rewardId"/>; others stay pending.</summary>
    public static bool CheckRewardFlg(E_REWARD_ID rewardId)
    {
        if (RewardID != rewardId) return false;
        RewardID = E_REWARD_ID.NONE;
        return true;
    }

    public static int RandamLevel()
    {
        StageNum = GameRandom.Range(1, GameMaxLevel + 1);
        return StageNum;
    }

    /// <summary>Re-runs the start-up load against the current store, for tests.</summary>
    internal static void Reload()
    {
        Values.Reset();
        _ = S;
    }

    // The order matters: each setter call writes its key back, and NowLevel, VibeSelect and
    // GachaPriceIndex are assigned directly so that a fresh store does not get them. Every value goes
    // through the one stored-value check: wrongly typed or below what the game can use gives the fresh
    // start's value with one error line; above a cap is cut by the setter as always.
    private static void Load()
    {
        RouletteItemNum = new int[ROULETTE_NUM];
        CoinCount = StoredValue.Int(SAVE_COIN_COUNT, 0, min: 0);
        TempCoin = 0;
        _nowLevel = StoredValue.Int(SAVE_NOW_LEVEL, 1, min: 1);
        StageNum = StoredValue.Int(SAVE_STAGE_NUM, 1, min: 1);
        StarCount = StoredValue.Int(SAVE_STAR_COUNT, 0, min: 0);
        TempStar = 0;
        RewardID = E_REWARD_ID.NONE;
        GameProgress = StoredValue.Int(SAVE_GAME_PROGRESS, 0, min: 0);
        GameUpProgress = 5;
        GameMaxLevel = 0;
        GameSceneName = "";
        BonusUpGameCoinRate = 5;
        GameMode = E_GAME_MODE.PLAY;
        _unownedItemColor = new Color(0.3f, 0.3f, 0.3f, 1.0f);
        ItemObjList = new List<ItemObjScript>();
        SelectItemKeyName = StoredValue.String(SAVE_SELECT_OBJ, "ItemObj1");
        TutorialFlg = StoredValue.Int(SAVE_TUTORIAL_FLG, 0);
        _vibeSelectFlg = StoredValue.Int(SAVE_VIBE_SELECT, VIBE_SELECT_FLG_NULL, VIBE_SELECT_FLG_NULL, VIBE_SELECT_FLG_OFF);
        GachaPrice = new List<int>();
        _gachaPriceInex = StoredValue.Int(SAVE_GACHA_PRICE_INDEX, 0, min: 0);
        GachaPrice.Clear();
        for (int price = 100; price <= 1000; price += 100) GachaPrice.Add(price);
        CollectionGachaFlg = false;
        CollectionCoinNum = 0;
        RouletteItemNum[0] = 0;
        RouletteItemNum[1] = 100;
        RouletteItemNum[2] = 150;
        RouletteItemNum[3] = 200;
        RouletteItemNum[4] = 300;
        RouletteItemNum[5] = 500;
        RouletteBlank = 10;
        ProgressCoinNum = 100;
        DebugFlg = false;
        GameSkipFlg = false;
        FailedSkipFlg = false;
        OneMoreFlg = false;
        SkinsFlg = false;
        VideoRecordingFlg = false;
    }

    // A wrapped sum would turn a huge credit into a negative balance; saturating keeps the clamp meaningful.
    internal static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
