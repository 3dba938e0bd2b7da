using Platform;

namespace VelkFramework;

public static partial class GlobalDataScript
{
    /// <summary>
    /// The values behind the static members, one set per engine: a trial of a level on an engine of its
    /// own loads its own from its own store and leaves the live game's alone.
    /// </summary>
    private sealed class State
    {
        public int _coinCount;
        public int _nowLevel;
        public int _stageNum;
        public int _starCount;
        public int _gameProgress;
        public string _selectItemKeyName = "";
        public int _tutorialFlg;
        public int _vibeSelectFlg;
        public int _gachaPriceInex;
        public Color _unownedItemColor;
        public int TempCoin;
        public int TempStar;
        public E_REWARD_ID RewardID;
        public int GameUpProgress;
        public E_GAME_MODE GameMode;
        public int BonusUpGameCoinRate;
        public int GameMaxLevel;
        public string GameSceneName = "";
        public bool CollectionGachaFlg;
        public int CollectionCoinNum;
        public int RouletteBlank;
        public int ProgressCoinNum;
        public bool DebugFlg;
        public bool GameSkipFlg;
        public bool FailedSkipFlg;
        public bool OneMoreFlg;
        public bool SkinsFlg;
        public bool VideoRecordingFlg;
        public int[] RouletteItemNum = [];
        public List<ItemObjScript> ItemObjList = new();
        public List<int> GachaPrice = new();
    }

    // Loaded from the engine's store the first time that engine reads or writes a member.
    private static readonly EngineLocal<State> Values = new(static () => new State(), static _ => Load());

    private static State S => Values.Value;
}
