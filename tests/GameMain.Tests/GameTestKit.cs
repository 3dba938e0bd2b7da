using System.Numerics;
using Content;
using GameMain;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>A headless game: the real scene and content on fresh progress, driven frame by frame.</summary>
internal sealed class GameRun
{
    public HeadlessHost Host { get; }

    public GameRun(int seed = 1, int level = 1, Action? beforeLoad = null, MemoryPrefs? prefs = null)
    {
        Host = new HeadlessHost(seed: seed, prefs: prefs);
        GameContent.Register(Host.Engine);
        GlobalDataScript.Reload();
        LanguageScript.Reload();
        GameContent.InitCatalogue();
        if (level != 1) GlobalDataScript.NowLevel = level;
        beforeLoad?.Invoke();
        Host.LoadScene(GameScene.Name);
        Host.RunFrames(1);
    }

    public GameObject Stage => GameObject.FindWithTag("Stage")!;
    public GameObject Fragile => GameObject.FindWithTag("ImportantObject")!;
    public ImportantObjectScript FragileScript => Fragile.GetComponent<ImportantObjectScript>()!;
    public CharaControllerScript Chara => GameObject.FindWithTag("Player")!.GetComponent<CharaControllerScript>()!;
    public Camera Camera => Camera.Main!;

    public List<GameObject> Pieces() => GameObject.FindGameObjectsWithTag("LuggageParent").ToList();

    public StageControllerScript.E_STAGE_MODE StageMode => StageControllerScript.StageMode;
    public GlobalDataScript.E_GAME_MODE GameMode => GlobalDataScript.GameMode;

    /// <summary>Presses and releases on a piece's front face centre, as a player would.</summary>
    public void Tap(GameObject piece)
    {
        var body = piece.Transform.Find("Body")!;
        var box = body.GameObject.GetComponent<BoxCollider>()!;
        var front = body.TransformPoint(new Vector3(0, 0, -box.Size.Z / 2));
        Host.TapWorld(front);
    }

    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>Runs until the level ends or the time is up; true when it was cleared.</summary>
    public bool RunToOutcome(double maxSeconds = 12)
    {
        Host.RunUntil(() => StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY, (int)(maxSeconds * 60));
        return StageMode == StageControllerScript.E_STAGE_MODE.STAGE_CLEAR;
    }
}

internal static class Layouts
{
    /// <summary>Stores a layout as a previous build of that level would have, so the stage rebuilds it.</summary>
    public static void Store(int level, int kind, float offset, params int[] blocks)
    {
        PrefsStore.SetInt("PRE_LEVEL", level);
        PrefsStore.SetInt("PILING_UP_NUM", blocks.Length);
        PrefsStore.SetInt("OBJ_NUM", kind);
        PrefsStore.SetFloat("OBJ_POS", offset);
        PrefsUtility.SaveList("RANDAM_LIST", blocks.ToList());
    }

    /// <summary>A game at a level whose pile is the given stored layout.</summary>
    public static GameRun Rebuilt(int level, int kind, float offset, params int[] blocks) =>
        new(level: level, beforeLoad: () => Store(level, kind, offset, blocks));
}
