/*
 * Builds the pile of one level and then handles the player's touches on it. Start resets the
 * shared state, builds the level 1 pile or a random one, and only then records the level in
 * PreLevel; the next stage compares that with NowLevel to tell a retry, which gets the stored
 * layout and colours back, from a new level. During play each frame removes a piece that was
 * pressed and released, and checks whether the object is out of reach. The shared StageMode ties
 * this to ImportantObjectScript, which sets it to failed and thereby stops both.
 */
using System.Numerics;
using Platform;
using VelkFramework;

namespace GameMain;

/// <summary>
/// The stage of one level: builds or rebuilds the luggage pile, resets the shared stage state and
/// removes the luggage piece the player presses and releases on.
/// </summary>
public sealed class StageControllerScript : Component
{
    public enum E_STAGE_MODE
    {
        STAGE_PLAY = 0,
        STAGE_CLEAR = 1,
        STAGE_FAILED = 2,
    }

    /// <summary>The shared stage state of one engine.</summary>
    private sealed class Shared
    {
        public E_STAGE_MODE StageMode = E_STAGE_MODE.STAGE_PLAY;
        /// <summary>
        /// Pieces whose sound is playing; LuggageScript adds and removes them and starts no further
        /// sound while four are in the list.
        /// </summary>
        public readonly List<GameObject> LuggageObjectList = new();
    }

    private static readonly EngineLocal<Shared> Values = new(static () => new Shared());

    public static E_STAGE_MODE StageMode { get => Values.Value.StageMode; set => Values.Value.StageMode = value; }

    public static List<GameObject> LuggageObjectList => Values.Value.LuggageObjectList;

    public const float AUTOMATIC_CREATION_OBJECT_OFFSET = 1.5f;
    /// <summary>
    /// Height per block at which a rebuild places the object; a fresh layout uses the block spacing
    /// of 1.5 instead. Two blocks give 3.6 against 3.0.
    /// </summary>
    public const float IMPORTANT_OBJECT_OFFSET = 1.8f;
    public const string AUTOMATIC_CREATION_PREFAB_PATH = "GameMain/Prefab/AutomaticCreation/AutomaticCreation";
    public const string IMPORTANT_OBJECT_PREFAB_PATH = "GameMain/Prefab/ImportantObject/ImportantObject";
    /// <summary>
    /// Upper end of the template numbers, both for the random draw and for the check of a stored
    /// list, so a further block template needs this raised.
    /// </summary>
    public const int AUTOMATIC_CREATION_OBJECT_KIND_NUM = 6;
    public const int IMPORTANT_OBJECT_KIND_NUM = 4;

    // Where a new layout puts the fragile object sideways.
    private const float OBJECT_OFFSET_MIN = 0.2f;
    private const float OBJECT_OFFSET_MAX = 0.85f;
    // A stored offset is taken while it keeps the object over the pile's top; beyond, it was not the game's.
    private const float STORED_OFFSET_LIMIT = 1f;
    private const string SKY_MATERIAL_PATH = "GameMain/Material/BG";
    private const string SAVE_PRE_LEVEL = "PRE_LEVEL";
    private const string SAVE_PILING_UP_NUM = "PILING_UP_NUM";
    private const string SAVE_OBJ_NUM = "OBJ_NUM";
    private const string SAVE_OBJ_POS = "OBJ_POS";
    private const string SAVE_RANDAM_LIST = "RANDAM_LIST";

    public List<GameObject> AutomaticCreationObjectList = new();
    /// <summary>
    /// Template number of each block from the bottom up, index for index with
    /// AutomaticCreationObjectList. This is the list that gets stored; TutorialStage does not fill
    /// it.
    /// </summary>
    public List<int> AutomaticCreationObjectListNumber = new();

    public readonly int[] SEETING_LEVEL = { 6, 21, 51, 81, 101 };
    /// <summary>
    /// Blocks per level band; the largest entry is also the longest stored list a rebuild accepts.
    /// </summary>
    public readonly int[] PILING_UP_NUM = { 1, 2, 2, 2, 2 };

    public GameObject? FirstTouchLuggage;
    public AudioSource? MyAudioSource;

    public int PreLevel
    {
        get => StoredValue.Int(SAVE_PRE_LEVEL, 0);
        set
        {
            PrefsStore.SetInt(SAVE_PRE_LEVEL, value);
            PrefsStore.Save();
        }
    }

    protected override void Start()
    {
        int n = SkySettingNum();
        var sky = Resources.Load<Material>(SKY_MATERIAL_PATH + n);
        if (GameObject.Scene != null) GameObject.Scene.RenderSettings.Skybox = sky;

        Camera.Main?.GetComponent<CameraMoveScript>()?.CameraInit();

        Init();

        if (GlobalDataScript.NowLevel == 1)
        {
            PrefsStore.SetInt(SAVE_OBJ_NUM, 4);
            TutorialStage();
        }
        else
        {
            RandomStageCreate();
        }

        // Has to follow the building, which still needs the previous value: set earlier, every
        // level would look like a retry.
        PreLevel = GlobalDataScript.NowLevel;
    }

    protected override void FrameStep()
    {
        if (StageMode != E_STAGE_MODE.STAGE_PLAY) return;
        TouchLuggage();
        CheckStuck();
    }

    private readonly StuckCheck _stuck = new();

    /// <summary>Seconds the object has lain where no carrier can ever catch it.</summary>
    public float StuckTime => _stuck.StuckTime;

    private void CheckStuck()
    {
        if (GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY) { _stuck.Reset(); return; }
        if (!_stuck.Step(Transform, Time.DeltaTime)) return;
        _stuck.Reset();
        var obj = GameObject.FindWithTag("ImportantObject")?.GetComponent<ImportantObjectScript>();
        if (obj == null) return;
        Log.Debug("Out of every carrier's reach: the stage fails.");
        obj.FailStage();
    }

    internal void Init()
    {
        MyAudioSource = GetComponent<AudioSource>();
        // The shared state outlives the stage object, so a failed mode from the last try would
        // otherwise carry over and block play.
        StageMode = E_STAGE_MODE.STAGE_PLAY;
        FirstTouchLuggage = null;
        LuggageObjectList.Clear();
    }

    internal void TouchLuggage()
    {
        if (Input.PointerPressed)
        {
            if (RayFromTouch(out var hit) && hit.GameObject.CompareTag("Luggage"))
                FirstTouchLuggage = hit.GameObject;
        }
        else if (Input.PointerReleased)
        {
            if (!RayFromTouch(out var hit)) return;
            if (hit.GameObject.CompareTag("Luggage"))
            {
                // Both ends of the touch must be on the same object; sliding from one piece to
                // another removes nothing.
                if (hit.GameObject != FirstTouchLuggage) return;
                MyAudioSource?.Play();
                // The object hit is a child of the piece, so its parent is destroyed and not just
                // the part under the pointer.
                var piece = FirstTouchLuggage.Transform.Parent?.GameObject;
                GameObject.Destroy(piece);
            }
            else
            {
                FirstTouchLuggage = null;
            }
        }
    }

    private static bool RayFromTouch(out RaycastHit hit)
    {
        hit = default;
        var cam = Camera.Main;
        if (cam == null) return false;
        // Trigger volumes (the carriers' catch zones) reach over the pile; the touch goes through them.
        return Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out hit, float.PositiveInfinity, hitTriggers: false);
    }

    /// <summary>Hides every generated block with its luggage (the bomb's failure).</summary>
    public void AutomaticCreationObjectHide()
    {
        for (int i = 0; i < AutomaticCreationObjectListNumber.Count; i++)
            if (i < AutomaticCreationObjectList.Count && GameObject.IsAlive(AutomaticCreationObjectList[i]))
                AutomaticCreationObjectList[i].SetActive(false);
    }

    public void ClearStage()
    {
        // Only a game in play can be cleared. FailedLevel has the same guard, so whichever of the
        // two comes first decides the result.
        if (GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY)
            GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
    }

    // ---- Pile building ----

    public int StageGenerateSettingNum()
    {
        // Level 5 is below the first limit of 6 and gets one block; level 6 falls into the next
        // band and gets two.
        int level = GlobalDataScript.NowLevel;
        if (level < SEETING_LEVEL[0]) return PILING_UP_NUM[0];
        if (level < SEETING_LEVEL[1]) return PILING_UP_NUM[1];
        if (level < SEETING_LEVEL[2]) return PILING_UP_NUM[2];
        if (level < SEETING_LEVEL[3]) return PILING_UP_NUM[3];
        return PILING_UP_NUM[4];
    }

    public int SkySettingNum()
    {
        // The same limits as for the block count: level 20 gives sky 2, level 21 gives sky 3, and
        // 81 and above give sky 5.
        int level = GlobalDataScript.NowLevel;
        if (level < SEETING_LEVEL[0]) return 1;
        if (level < SEETING_LEVEL[1]) return 2;
        if (level < SEETING_LEVEL[2]) return 3;
        if (level < SEETING_LEVEL[3]) return 4;
        return 5;
    }

    public void RandomStageCreate()
    {
        bool rebuild = PreLevel == GlobalDataScript.NowLevel;
        int kind;
        float offset;
        // The stored layout is read only on a retry. If it fails its checks, control falls through
        // to the fresh layout below, which draws kind and offset anew.
        if (rebuild && TryLoadStoredLayout(out kind, out offset))
        {
            for (int i = 0; i < AutomaticCreationObjectListNumber.Count; i++)
            {
                BuildBlock(i, AutomaticCreationObjectListNumber[i], noSave: false);
                Log.Debug("二回目");
            }
            PlaceImportantObject(kind, new Vector3(offset, AutomaticCreationObjectListNumber.Count * IMPORTANT_OBJECT_OFFSET, 0));
            return;
        }

        int count = StageGenerateSettingNum();
        // The + 1 lets the last kind be drawn, as the integer range leaves out its upper end.
        kind = GameRandom.Range(1, IMPORTANT_OBJECT_KIND_NUM + 1);
        offset = GameRandom.Range(OBJECT_OFFSET_MIN, OBJECT_OFFSET_MAX);
        PrefsStore.SetInt(SAVE_PILING_UP_NUM, count);
        PrefsStore.SetInt(SAVE_OBJ_NUM, kind);
        PrefsStore.SetFloat(SAVE_OBJ_POS, offset);
        PrefsStore.Save();

        AutomaticCreationObjectListNumber.Clear();
        for (int i = 0; i < count; i++)
        {
            AutomaticCreationObjectListNumber.Add(GameRandom.Range(1, AUTOMATIC_CREATION_OBJECT_KIND_NUM + 1));
            Log.Debug("初めて");
            BuildBlock(i, AutomaticCreationObjectListNumber[i], noSave: true);
        }
        PlaceImportantObject(kind, new Vector3(offset, count * AUTOMATIC_CREATION_OBJECT_OFFSET, 0));
        // Stored after the building: if that throws, neither this list nor PreLevel is written.
        PrefsUtility.SaveList(SAVE_RANDAM_LIST, AutomaticCreationObjectListNumber);
    }

    /// <summary>
    /// Reads the stored layout for a rebuild. A layout that cannot be built (no list, an unreadable one,
    /// block numbers or a kind out of range) would fail the same way on every retry, so it is reported
    /// and the caller makes a fresh layout instead.
    /// </summary>
    private bool TryLoadStoredLayout(out int kind, out float offset)
    {
        // Both fresh values (kind 0, no offset) are unusable, so a bad stored kind or offset makes a new layout.
        kind = StoredValue.Int(SAVE_OBJ_NUM, 0, 1, IMPORTANT_OBJECT_KIND_NUM);
        // NaN stands for a missing or refused offset, because 0 is a valid one.
        offset = StoredValue.Float(SAVE_OBJ_POS, float.NaN, -STORED_OFFSET_LIMIT, STORED_OFFSET_LIMIT);
        if (AutomaticCreationObjectListNumber.Count == 0)
        {
            try
            {
                AutomaticCreationObjectListNumber = PrefsUtility.LoadList<int>(SAVE_RANDAM_LIST);
            }
            catch (Exception e)
            {
                Log.Error($"Stored stage layout is unreadable ({e.GetType().Name}: {e.Message}); building a new one.");
                AutomaticCreationObjectListNumber = new List<int>();
                return false;
            }
        }
        string? problem = null;
        // Count and numbers are checked before any block is instantiated, as each number becomes
        // part of a prefab path. A list of 3 and 7 is refused, since the templates end at 6.
        if (AutomaticCreationObjectListNumber.Count == 0) problem = "no block list";
        else if (AutomaticCreationObjectListNumber.Count > PILING_UP_NUM.Max())
            problem = $"{AutomaticCreationObjectListNumber.Count} blocks, more than a level has";
        else if (AutomaticCreationObjectListNumber.Any(t => t < 1 || t > AUTOMATIC_CREATION_OBJECT_KIND_NUM))
            problem = "block numbers out of range";
        else if (kind == 0 || float.IsNaN(offset))
        {
            // A stored kind or offset out of range has had its line from the read; an absent one has not.
            if (!PrefsStore.HasKey(SAVE_OBJ_NUM) || !PrefsStore.HasKey(SAVE_OBJ_POS)) problem = "no object kind or place";
            else
            {
                AutomaticCreationObjectListNumber = new List<int>();
                return false;
            }
        }
        if (problem == null) return true;
        Log.Error($"Stored stage layout cannot be rebuilt ({problem}); building a new one.");
        AutomaticCreationObjectListNumber = new List<int>();
        return false;
    }

    private void BuildBlock(int index, int templateNumber, bool noSave)
    {
        var template = Resources.Load<Prefab>(AUTOMATIC_CREATION_PREFAB_PATH + templateNumber);
        var block = GameObject.Instantiate(template, Transform.Position, Quaternion.Identity);
        block.Transform.SetParent(Transform, true);
        // Set after the parenting, so the height counts from the stage: block 0 lies at 0, block 1
        // at 1.5.
        block.Transform.LocalPosition = new Vector3(0, index * AUTOMATIC_CREATION_OBJECT_OFFSET, 0);
        for (int j = 0; j < block.Transform.ChildCount; j++)
        {
            var luggage = block.Transform.GetChild(j).GameObject.GetComponent<LuggageScript>();
            if (luggage == null) continue;
            // The number picks the piece's stored colour keys, so it must be unique in the pile
            // and the same on a rebuild. Children 0, 1 and 2 get 1, 3 and 7 in block 0, and 2, 4
            // and 8 in block 1. A third block would collide: its child 0 would get 3, like child 1
            // of block 0.
            luggage.MyNum = j * (j + 1) + index + 1;
            luggage.SetMyNumber(luggage.MyNum, luggage.MyNum);
            // Read later, in the piece's own Start: true draws and stores new colours, false takes
            // the stored ones.
            luggage.NoSaveFlg = noSave;
        }
        AutomaticCreationObjectList.Add(block);
    }

    private void PlaceImportantObject(int kind, Vector3 localPosition)
    {
        var template = Resources.Load<Prefab>(IMPORTANT_OBJECT_PREFAB_PATH + kind);
        var obj = GameObject.Instantiate(template, Transform.Position, Quaternion.Identity);
        obj.Transform.SetParent(Transform, true);
        obj.Transform.LocalPosition = localPosition;
        var pose = FragileKind.Of(kind)?.PileEuler ?? Vector3.Zero;
        if (pose != Vector3.Zero) obj.Transform.LocalRotation = MathUtil.Euler(pose.X, pose.Y, pose.Z);
    }

    public void TutorialStage()
    {
        // The level 1 pile is already part of the stage template, so only the numbers and the
        // colour choice are set up here, and nothing at all if the child is absent.
        var block = Transform.Find("AutomaticCreation1");
        if (block == null) return;
        bool rebuild = PreLevel == GlobalDataScript.NowLevel;
        for (int j = 0; j < block.ChildCount; j++)
        {
            var luggage = block.GetChild(j).GameObject.GetComponent<LuggageScript>();
            if (luggage == null) continue;
            // A single block needs no index in the formula: children 0, 1, 2 and 3 get 0, 2, 6 and
            // 12.
            luggage.MyNum = j * (j + 1);
            luggage.SetMyNumber(luggage.MyNum, luggage.MyNum);
            luggage.NoSaveFlg = !rebuild;
            Log.Debug(luggage.MyNum.ToString());
        }
    }
}
