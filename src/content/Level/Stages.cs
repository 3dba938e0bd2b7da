using System.Numerics;
using GameMain;
using Platform;
using VelkFramework;

namespace Content;

/// <summary>The two stage templates, the six luggage blocks and the tutorial display.</summary>
public static class Stages
{
    public const string StagePath = "GameMain/Prefab/Level/Stage";
    public const string BlockPath = "GameMain/Prefab/AutomaticCreation/AutomaticCreation";
    public const string TutorialTextPath = "GameMain/prefab/Tutorial/TutorialText";
    public const string TutorialFingerPath = "GameMain/prefab/Tutorial/TutorialFinger";

    /// <summary>
    /// Where the carrier waits: in front of the pile, left of it, far enough forward that from the camera
    /// his head stays below the pile's second row.
    /// </summary>
    public static readonly Vector3 CarrierStart = new(-0.6f, 0f, -1.3f);

    /// <summary>Stage 1 carries its own object: the wine, on the left of the top.</summary>
    public static readonly Vector3 TutorialObjectPosition = new(0.0f, 1.5f, 0f);

    private static AudioClip? _removeClip;

    public static void Register()
    {
        for (int i = 0; i < PileGeometry.Blocks.Length; i++)
        {
            int n = i + 1;
            Resources.RegisterPrefab(BlockPath + n, () => BuildBlock("AutomaticCreation" + n, PileGeometry.Blocks[n - 1]));
        }
        Resources.RegisterPrefab(StagePath + 1, BuildStage1);
        Resources.RegisterPrefab(StagePath + 2, BuildStage2);
        Resources.RegisterPrefab(TutorialTextPath, BuildTutorialText);
        Resources.RegisterPrefab(TutorialFingerPath, BuildTutorialFinger);
    }

    public static GameObject BuildBlock(string name, PieceSpec[] pieces)
    {
        var block = new GameObject(name);
        for (int i = 0; i < pieces.Length; i++) LuggageFactory.Build(pieces[i], i).Transform.SetParent(block.Transform, false);
        return block;
    }

    private static GameObject StageRoot(string name)
    {
        var stage = new GameObject(name) { Tag = "Stage" };
        // First, so that it starts just before the pile is built.
        stage.AddComponent<Autoplay.LayoutGate>();
        stage.AddComponent<StageControllerScript>();
        var audio = stage.AddComponent<AudioSource>();
        audio.Clip = _removeClip ??= Synth.Remove();
        stage.AddComponent<StageBuilt>();
        return stage;
    }

    private static GameObject BuildStage1()
    {
        var stage = StageRoot("Stage1");
        // The tutorial pile is part of the template; the stage numbers its pieces when it starts.
        BuildBlock("AutomaticCreation1", PileGeometry.Blocks[0]).Transform.SetParent(stage.Transform, false);
        var wine = FragileObjects.Build(4);
        wine.Transform.SetParent(stage.Transform, false);
        wine.Transform.LocalPosition = TutorialObjectPosition;
        wine.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        Carrier.Build(CarrierStart).Transform.SetParent(stage.Transform, false);

        var display = new GameObject("TutorialDisplay");
        display.Transform.SetParent(stage.Transform, false);
        display.AddComponent<TutorialControllerScript>();
        GameObject.Instantiate(Resources.Load<Prefab>(TutorialTextPath)).Transform.SetParent(display.Transform, false);
        var finger = GameObject.Instantiate(Resources.Load<Prefab>(TutorialFingerPath));
        finger.Transform.SetParent(display.Transform, false);
        // Points at the top piece: taking it away lowers the bottle gently.
        finger.Transform.LocalPosition = new Vector3(0.9f, 1.3f, -0.45f);
        return stage;
    }

    private static GameObject BuildStage2()
    {
        var stage = StageRoot("Stage2");
        Carrier.Build(CarrierStart).Transform.SetParent(stage.Transform, false);
        return stage;
    }

    private static GameObject BuildTutorialText()
    {
        // Below the HUD and the result screens, which cover it when the level ends.
        var canvas = Ui.Canvas("TutorialCanvas", sortOrder: -1);
        canvas.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var panel = Ui.Panel(canvas.Transform, "TutorialPanel", Ui.Top, new Vector2(0, -470), new Vector2(900, 190),
            new Color(0.12f, 0.14f, 0.22f, 0.82f), cornerRadius: 36);
        bool ja = LanguageScript.LanguageNo == LanguageScript.SYSTEM_LANGUAGE_JP;
        string line1 = ja ? "荷物をタップして取りのぞこう" : "Tap a piece of luggage to remove it";
        string line2 = ja ? "ワインをそっと下ろして、キャッチさせよう！" : "Lower the wine gently so it gets caught!";
        var t1 = Ui.Label(panel.Transform, "Line1", line1, 50, Color.White, TextAnchor.MiddleCenter, Ui.Center, new Vector2(0, 34), new Vector2(860, 70));
        t1.Bold = true;
        Ui.Label(panel.Transform, "Line2", line2, 40, new Color(1f, 0.86f, 0.45f, 1f), TextAnchor.MiddleCenter, Ui.Center, new Vector2(0, -42), new Vector2(860, 60));
        return canvas.GameObject;
    }

    private static readonly MeshCache<string> FingerMesh = new();

    private static GameObject BuildTutorialFinger()
    {
        var finger = new GameObject("TutorialFinger");
        var glove = new Material("Glove", Color.White) { Glossiness = 0.4f };
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(finger.Transform, false);
        var r = hand.AddComponent<MeshRenderer>();
        r.GameObject.AddComponent<MeshFilter>().Mesh = FingerMesh.Get("finger", static () => Mesh.Combine("Finger", new List<(Mesh, Matrix4x4)>
        {
            (Mesh.RoundedBox(0.16f, 0.14f, 0.1f, 0.045f), Matrix4x4.CreateTranslation(0, 0.2f, 0)),
            (Mesh.Capsule(0.035f, 0.18f, 12, 4), Matrix4x4.CreateTranslation(-0.04f, 0.06f, 0)),
            (Mesh.Capsule(0.03f, 0.08f, 10, 3), Matrix4x4.CreateRotationZ(-1.1f) * Matrix4x4.CreateTranslation(0.1f, 0.2f, 0)),
        }));
        r.SharedMaterials = new[] { glove };
        r.CastShadow = false;
        hand.Transform.LocalEulerAngles = new Vector3(0, 0, 25);
        var tap = finger.AddComponent<SimpleAnimation>();
        tap.Clip = new AnimationClip("tap", loop: true).Position("Hand", KeyInterpolation.Smooth,
            (0f, new Vector3(0, 0.08f, 0)), (0.45f, Vector3.Zero), (0.6f, Vector3.Zero), (1.1f, new Vector3(0, 0.08f, 0)));
        tap.Play();
        return finger;
    }
}

/// <summary>Runs once the stage has built its pile: places the level's pickups, which depend on the layout.</summary>
public sealed class StageBuilt : Component
{
    protected override void Start() => Pickups.Place(Transform, GlobalDataScript.NowLevel);
}
