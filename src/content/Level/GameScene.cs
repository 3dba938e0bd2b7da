using System.Numerics;
using GameMain;
using Platform;

namespace Content;

/// <summary>The level scene: camera, ground, light, the stage loader and the UI.</summary>
public static class GameScene
{
    public const string Name = "GameMain";

    private static readonly MeshCache<string> Meshes = new();

    /// <summary>How one engine builds the scene.</summary>
    public sealed class Options
    {
        /// <summary>
        /// False for a level played only for its outcome (the bot's trials): the clear and failed screens are
        /// left out. They stay switched off until a second after the stage has ended, when a trial has
        /// stopped, and nothing in them runs, draws numbers or takes a tap while they are off.
        /// </summary>
        public bool ResultScreens { get; set; } = true;

        /// <summary>False leaves out the hint and the watcher that follows the level for it (a trial takes no hint).</summary>
        public bool Hint { get; set; } = true;
    }

    private static readonly EngineLocal<Options> PerEngine = new(static () => new Options());

    public static Options OptionsOf(Engine engine) => PerEngine.Of(engine);

    public static void Build()
    {
        var camObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        camObj.AddComponent<CameraMoveScript>();
        camObj.AddComponent<CameraFraming>();
        camObj.Transform.Position = new Vector3(0.45f, 2.2f, -4.05f);
        camObj.Transform.Rotation = MathUtil.Euler(9, 0, 0);

        var ground = new GameObject("Ground") { Tag = "Ground" };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        box.Center = new Vector3(0, -0.5f, 0);
        box.Friction = PileGeometry.GroundFriction;
        var floor = new GameObject("Floor");
        floor.Transform.SetParent(ground.Transform, false);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.GameObject.AddComponent<MeshFilter>().Mesh = Meshes.Get("floor", static () => Mesh.Cylinder(9f, 0.2f, 64));
        fr.SharedMaterials = new[] { new Material("Floor", Palette.Floor) { Glossiness = 0.15f } };
        // Nothing stands below the floor: as a caster it would only stretch the shadow map over the whole view.
        fr.CastShadow = false;
        floor.Transform.LocalPosition = new Vector3(0.45f, -0.1f, 2f);
        var ring = new GameObject("Carpet");
        ring.Transform.SetParent(ground.Transform, false);
        var rr = ring.AddComponent<MeshRenderer>();
        // Reaching back under the camera: the frame's bottom edge always lands on it, never on a strip of floor.
        rr.GameObject.AddComponent<MeshFilter>().Mesh = Meshes.Get("carpet", static () => Mesh.RoundedBox(4.6f, 0.02f, 5.2f, 0.01f));
        rr.SharedMaterials = new[] { new Material("Carpet", Color.FromRgb(92, 112, 150)) { Glossiness = 0.05f } };
        rr.CastShadow = false;
        ring.Transform.LocalPosition = new Vector3(0.45f, -0.006f, -1.7f);

        new GameObject("GameMain").AddComponent<GameMainScript>();
        new GameObject("Analytics").AddComponent<AnalyticsScript>();
        var options = PerEngine.Value;
        if (options.Hint)
        {
            var helper = new GameObject("Hint");
            helper.AddComponent<Autoplay.LevelWatcher>();
            helper.AddComponent<Autoplay.HintScript>();
        }
        GameHud.Build(options.ResultScreens);
    }
}
