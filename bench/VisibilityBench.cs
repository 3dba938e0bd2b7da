using System.Globalization;
using System.Numerics;
using Content;
using Content.Autoplay;
using GameMain;
using Platform;
using PlatformRaylib;
using VelkFramework;

namespace Bench;

/// <summary>
/// Whether level play reads: the bot plays levels of a fresh game in a real window, and the renderer counts
/// the fragile object's pixels in each frame it draws (its front faces once against the scene's depth and
/// once without it, by occlusion queries in the real 3D pass). Reports the share of play frames in which at
/// least half of the object's silhouette is uncovered or its silhouette is drawn through its cover, the level
/// starts whose pile and object lie inside the play area (between the HUD's top row and the bottom buttons,
/// from the meshes' bounds through the camera as drawn), and the clear close-ups showing the object.
/// Needs a display: run under xvfb-run.
/// </summary>
public sealed class VisibilityBench : IBenchmark
{
    public string Name => "visibility";
    public string Description => "the object's visibility in play, framing of level starts and clear close-ups, from rendered pixels in a window (xvfb-run) [--levels N] [--seed S] [--verbose] [--miss-shot FILE]";

    /// <summary>Frames into a level at which its framing is judged: the pile stands, the bot has not touched it.</summary>
    public const int StartCheckFrame = 24;

    public int Run(string[] args)
    {
        int levels = int.Parse(Stats.Arg(args, "--levels", "40"), CultureInfo.InvariantCulture);
        int seed = int.Parse(Stats.Arg(args, "--seed", "1"), CultureInfo.InvariantCulture);
        bool verbose = args.Contains("--verbose");
        // The first play frame without the object in view, as a picture.
        string missShot = Stats.Arg(args, "--miss-shot", "");
        bool missShotTaken = false;
        if (!AppRun.HaveDisplay(Name)) return 2;
        Log.Sink = new ConsoleLogSink { ShowDebug = false };
        PrefsStore.Backend = new MemoryPrefs();
        var engine = new Engine(seed: seed);
        GameContent.Register(engine);
        var session = new AutoplaySession(engine, verbose ? Console.WriteLine : null);
        using var host = new RaylibWindowHost(engine, new WindowOptions { Width = 540, Height = 960, TargetFps = 0, FixedFrameTime = 1f / 60f });
        engine.MakeCurrent();
        session.TakeInputFrom(host.Input);
        engine.LoadSceneNow(GameContent.StartScene);
        var renderer = host.Renderer;

        long playFrames = 0, visibleFrames = 0, uncoveredFrames = 0, throughCoverFrames = 0;
        int starts = 0, framedStarts = 0, closeUps = 0, closeUpsShowing = 0;
        GameObject? stage = null;
        int stageFrames = 0;
        bool closeUpJudged = false;
        var unframed = new List<string>();
        long frameBudget = AutoplaySession.FrameBudget(levels);

        for (long f = 0; f < frameBudget && !session.Done(levels) && !host.ShouldClose; f++)
        {
            var fragile = GameObject.FindWithTag("ImportantObject");
            var fragileRenderer = fragile?.GetComponent<MeshRenderer>();
            renderer.ProbeTarget = fragileRenderer;
            host.RunFrame();

            var now = GameObject.FindWithTag("Stage");
            if (!ReferenceEquals(now, stage)) { stage = now; stageFrames = 0; closeUpJudged = false; }
            else stageFrames++;
            var cam = Camera.Main;
            if (cam == null || stage == null || engine.Scene.Name != GameScene.Name) continue;
            bool inPlay = StageControllerScript.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_PLAY
                          && GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY;

            if (stageFrames == StartCheckFrame && inPlay)
            {
                starts++;
                if (Framed(cam, stage, fragile, out string why)) framedStarts++;
                else unframed.Add($"level {GlobalDataScript.NowLevel}: {why}");
            }

            // Probe counts belong to the frame just drawn, for the object as it was set before the frame.
            bool probed = fragileRenderer != null && GameObject.IsAlive(fragileRenderer) && fragileRenderer.IsVisible;
            if (inPlay && probed)
            {
                playFrames++;
                double full = renderer.ProbeSilhouettePixels / Math.Max(1e-6, InFrameShare(cam, fragileRenderer!));
                bool uncovered = renderer.ProbeSilhouettePixels > 0 && renderer.ProbeVisiblePixels >= 0.5 * full;
                // The silhouette pass draws exactly the covered pixels: it shows when some are covered.
                bool through = renderer.ProbeShownThroughCover && renderer.ProbeSilhouettePixels > renderer.ProbeVisiblePixels;
                if (uncovered) uncoveredFrames++;
                if (through) throughCoverFrames++;
                if (uncovered || through) visibleFrames++;
                else if (missShot != "" && !missShotTaken)
                {
                    missShotTaken = true;
                    host.SaveScreenshot(missShot);
                }
                if (!(uncovered || through) && verbose)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  not visible at level {GlobalDataScript.NowLevel}, frame {stageFrames}: {renderer.ProbeVisiblePixels} of {renderer.ProbeSilhouettePixels} px, {InFrameShare(cam, fragileRenderer!):0.00} in frame, drawn through cover {renderer.ProbeShownThroughCover}"));
            }

            var framing = cam.GetComponent<CameraFraming>();
            if (!closeUpJudged && framing != null && framing.CloseUpSeconds >= 0.3f && probed)
            {
                closeUpJudged = true;
                closeUps++;
                bool showing = renderer.ProbeSilhouettePixels > 0 && InFrameShare(cam, fragileRenderer!) > 0.999;
                if (showing) closeUpsShowing++;
                else if (verbose)
                    Console.WriteLine($"close-up at level {GlobalDataScript.NowLevel} without the object in frame: {renderer.ProbeSilhouettePixels} px, {InFrameShare(cam, fragileRenderer!):0.000} of its bounds in frame");
            }
        }
        renderer.ProbeTarget = null;
        var summary = session.Summary();
        engine.Shutdown();

        foreach (var u in unframed) Console.WriteLine("not framed: " + u);
        double share = playFrames == 0 ? 0 : visibleFrames / (double)playFrames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"play frames {playFrames}: half or more uncovered {uncoveredFrames / (double)Math.Max(1, playFrames):0.000}, " +
            $"drawn through cover {throughCoverFrames / (double)Math.Max(1, playFrames):0.000}; bot: {summary.Line}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary: visibility levels={summary.Levels} frames={playFrames} object_visible_share={share:0.000} framed_starts={framedStarts}/{starts} closeups_showing_object={closeUpsShowing}/{closeUps}"));
        return 0;
    }

    /// <summary>The share of the renderer's bounds (as a screen rectangle) that lies inside the canvas.</summary>
    private static double InFrameShare(Camera cam, MeshRenderer r)
    {
        var (min, max) = CameraFraming.WorldBounds(r);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var w = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var p = cam.WorldToScreenPoint(w);
            if (p.Z <= cam.NearClip) return 0;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        double area = Math.Max(1e-6, (x1 - x0) * (double)(y1 - y0));
        double cx = Math.Max(0, Math.Min(x1, Camera.CanvasWidth) - Math.Max(x0, 0));
        double cy = Math.Max(0, Math.Min(y1, Camera.CanvasHeight) - Math.Max(y0, 0));
        return cx * cy / area;
    }

    /// <summary>Every luggage piece and the object inside the play area and the canvas's width.</summary>
    private static bool Framed(Camera cam, GameObject stage, GameObject? fragile, out string why)
    {
        why = "";
        var objects = engineObjects();
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            bool piece = o.Tag == "Luggage";
            bool thing = fragile != null && o == fragile;
            if (!piece && !thing) continue;
            var r = o.GetComponent<MeshRenderer>();
            if (r == null || !r.IsVisible) continue;
            var (min, max) = CameraFraming.WorldBounds(r);
            for (int k = 0; k < 8; k++)
            {
                var w = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
                var p = cam.WorldToScreenPoint(w);
                if (p.Y > CameraFraming.PlayTop || p.Y < CameraFraming.PlayBottom || p.X < 0 || p.X > Camera.CanvasWidth)
                {
                    why = string.Create(CultureInfo.InvariantCulture, $"{o.Name} reaches ({p.X:0}, {p.Y:0}) at field of view {cam.FieldOfView:0.0}");
                    return false;
                }
            }
        }
        return true;

        IReadOnlyList<GameObject> engineObjects() => stage.Scene!.AllObjects;
    }
}
