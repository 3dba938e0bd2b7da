using App.Demo;
using Content.Autoplay;
using Platform;
using PlatformRaylib;
using VelkFramework;

namespace App
{
    public static class Program
    {
        /// <summary>Exit code for a bad command line or a missing display.</summary>
        public const int UsageExit = 2;

        public static int Main(string[] args)
        {
            Probe.Mark("main");
            AppOptions options;
            try
            {
                options = AppOptions.Parse(args);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"FragilePile: {e.Message} (--help lists the options)");
                return UsageExit;
            }
            if (options.Help)
            {
                Console.WriteLine(AppOptions.HelpText);
                return 0;
            }
            if (options.Replay != null) return Replay.Run(options);
            if (!options.Headless && !DisplayProbe.CanOpenWindow(out string reason))
            {
                Console.Error.WriteLine($"FragilePile: cannot open a window: {reason}. Run with --headless to play without one.");
                return UsageExit;
            }

            // The game's debug lines (level numbers, drop figures, step marks) are for testers: --debug shows
            // them. Without it the console keeps to errors, and the bot's lines stand out.
            if (!options.Debug) Log.Sink = new ConsoleLogSink { ShowDebug = false };
            AutoplayDriver.Careless = options.Careless;
            using var store = OpenStore(options, out string? problem, out int refusal);
            if (store == null)
            {
                Console.Error.WriteLine($"FragilePile: {problem}");
                return refusal;
            }
            var prefs = store.Prefs;
            // The engine keeps the store and the log set up above; the game data is the engine's, and its
            // first read loads it from that store.
            int seed = options.Seed ?? (options.Headless ? 1 : Environment.TickCount);
            var engine = new Engine(seed: seed, prefs: prefs);
            engine.Services = new DesktopPlatformServices { LanguageOverride = options.Lang };
            if (options.Debug) GlobalDataScript.DebugFlg = true;
            // Every new layout is checked for a clear before it is shown; the first one from now on.
            // Headless, the bot reaches the next level in a fraction of a second: its check cannot wait for a level's play.
            var vetting = new LayoutVetting(seed)
            {
                BackgroundWorkers = options.Headless ? LevelSolver.DefaultWorkers : LayoutVetting.PlayWorkers,
                GiveBackWhenDone = !options.Headless,
            };
            LayoutPlan.Of(engine).Vetting = vetting;
            vetting.Prepare(GlobalDataScript.NowLevel, prefs.Snapshot);

            // Nothing shows a picture without a window: the art keeps its sizes, not its pixels.
            if (options.Headless)
            {
                Sprites.DrawNoPixels();
                Mesh.KeepNoArrays();
            }
            string start = StartScene.Register(engine, options);
            var recorder = options.Record == null ? null : new InputRecorder(engine, start, Replay.OptionsOf(options));
            int exit = options.Headless ? RunHeadless(engine, options, start, recorder) : RunWindowed(engine, options, start, recorder);
            return exit;
        }

        /// <summary>Ends a recording before the engine shuts down (the final poses are still there) and writes it.</summary>
        private static void FinishRecording(InputRecorder? recorder, AppOptions options)
        {
            if (recorder == null) return;
            var rec = recorder.Finish();
            Console.WriteLine($"final pose hash: {rec.FinalPoseHash:x16} after {rec.Frames} frames");
            if (!Replay.Save(rec, options.Record!)) Environment.ExitCode = 1;
        }

        /// <summary>Exit code when the data folder is in use by another copy or its settings cannot be read.</summary>
        public const int StoreExit = 1;

        /// <summary>Levels the bot plays when --levels is not given.</summary>
        public const int DefaultAutoplayLevels = 10;

        /// <summary>
        /// Takes the data folder for this run and opens the settings file in it; --reset empties it before
        /// anything reads it. Null, with a line for the user, when the game must not go on: no usable folder,
        /// another copy playing on it, or a settings file that is there but cannot be read (it is left as it
        /// is rather than started over on top of); <paramref name="exitCode"/> is then the status to exit with.
        /// The folder stays locked until the result is disposed.
        /// </summary>
        public static OpenedStore? OpenStore(AppOptions options, out string? problem, out int exitCode)
        {
            exitCode = StoreExit;
            string dataDir;
            if (options.DataDir != null)
            {
                dataDir = Path.GetFullPath(options.DataDir);
            }
            else if (!FilePrefs.TryDefaultDataDirectory(AppFolderName, out dataDir, out string why))
            {
                problem = $"no data folder: {why}; set HOME or XDG_DATA_HOME to an absolute folder, or pass --data-dir DIR.";
                exitCode = UsageExit;
                return null;
            }

            var outcome = DataFolderLock.TryAcquire(dataDir, out var held, out string lockProblem);
            if (outcome != DataFolderLock.Outcome.Acquired)
            {
                problem = outcome == DataFolderLock.Outcome.InUse
                    ? $"{lockProblem}; close it first, or pass another --data-dir."
                    : $"{lockProblem}.";
                return null;
            }

            var prefs = new FilePrefs(Path.Combine(dataDir, PrefsFileName), logReadProblem: false);
            if (prefs.ReadProblem != null)
            {
                held!.Dispose();
                problem = $"the settings file '{prefs.FilePath}' cannot be read ({prefs.ReadProblem}); it is left exactly as it is and the game does not start over on top of it. Make it readable, or pass another --data-dir.";
                return null;
            }
            if (options.Reset)
            {
                prefs.DeleteAll();
                prefs.Save();
            }
            if (options.Level is int level)
            {
                // As a game that has got that far: past the tutorial, on that level's stage.
                prefs.SetInt("NowLevel", level);
                prefs.SetInt("StageNum", level);
                prefs.SetInt("TutorialFlg", 1);
                prefs.Save();
            }
            PrefsStore.Backend = prefs;
            problem = null;
            exitCode = 0;
            return new OpenedStore(prefs, held!);
        }

        public const string AppFolderName = "fragile-pile";
        public const string PrefsFileName = "prefs.dat";

        private static int RunHeadless(Engine engine, AppOptions options, string start, InputRecorder? recorder)
        {
            if (options.Autoplay)
            {
                var session = new AutoplaySession(engine, Console.WriteLine);
                engine.LoadSceneNow(start);
                int levels = options.Levels ?? DefaultAutoplayLevels;
                var summary = session.RunHeadless(levels, options.Frames ?? AutoplaySession.FrameBudget(levels));
                FinishRecording(recorder, options);
                engine.Shutdown();
                Console.WriteLine(summary.Line);
                return Environment.ExitCode;
            }
            engine.LoadSceneNow(start);
            long frames = options.Frames ?? AppOptions.DefaultHeadlessFrames;
            for (long i = 0; i < frames; i++) engine.Frame(1f / 60f);
            FinishRecording(recorder, options);
            engine.Shutdown();
            return Environment.ExitCode;
        }

        /// <summary>
        /// By then start-up is over: shaders compiled, the first scene's sprites drawn and uploaded. The first
        /// frame's own scratch (the level's first build, the trials starting on it) is given back once already
        /// after that frame, before the second one adds the rest of the driver's work on top of it.
        /// </summary>
        private const int TrimAfterFrames = 3;

        /// <summary>For side-by-side measurements only: "off", no release and trim after a level or scene change; "heap", no collection in it.</summary>
        private static readonly string? LevelTrim = Environment.GetEnvironmentVariable("FRAGILE_PILE_LEVEL_TRIM");
        private static readonly bool NoTrimAtLevels = LevelTrim == "off";

        /// <summary>For side-by-side measurements only: the renderer's triangle queue limit (0: never waits).</summary>
        private static readonly int? BinLimit = int.TryParse(Environment.GetEnvironmentVariable("FRAGILE_PILE_BIN_LIMIT"), out int limit) ? limit : null;

        private static int RunWindowed(Engine engine, AppOptions options, string start, InputRecorder? recorder)
        {
            // The bot's input is put in front of the window's once the window is open.
            var session = options.Autoplay ? new AutoplaySession(engine, Console.WriteLine) : null;
            // Opening the window and building the first scene each take a while and need nothing of each
            // other: the scene is built on a worker meanwhile (the engine's current-engine slot is per thread;
            // the frame loop starts only once the build is done).
            var build = Task.Run(() =>
            {
                engine.LoadSceneNow(start);
                Probe.Mark("scene_built");
            });
            RaylibWindowHost? host = null;
            try
            {
                host = new RaylibWindowHost(engine, new WindowOptions
                {
                    Width = options.WindowWidth,
                    Height = options.WindowHeight,
                    Verbose = options.Debug,
                    // A run of a set number of frames is a capture: the same frames every time. The bot keeps
                    // to its trials' frames, which a measured frame time would blur.
                    FixedFrameTime = options.Frames != null || options.Autoplay ? 1f / 60f : null,
                    // Such a capture has nothing to keep pace with: it runs as fast as it draws.
                    TargetFps = options.Frames != null ? 0 : 60,
                    // raylib cannot come back from this; the line is the same as for any window that cannot open.
                    StartFailed = reason =>
                    {
                        Console.Error.WriteLine($"FragilePile: cannot open a window: {reason}. Run with --headless to play without one.");
                        Environment.Exit(UsageExit);
                    },
                });
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine($"FragilePile: cannot open a window: {e.Message}. Run with --headless to play without one.");
            }
            finally
            {
                Probe.Mark("window_open");
                build.Wait();
                Probe.MapsAt("scene_ready");
            }
            if (host == null)
            {
                engine.Shutdown();
                return UsageExit;
            }
            using var _ = host;
            if (BinLimit is int bins) host.Renderer.BinLimit = bins;
            engine.MakeCurrent();
            session?.TakeInputFrom(host.Input);
            Probe.Watch(engine, host.Renderer, session);
            var levels = new Content.StageChangeWatch(engine);
            // Ctrl+C closes the window the normal way, so progress is saved.
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.RequestClose();
            };
            // Runs until the window is closed, or --frames are done, or the bot has played --levels.
            while (!host.ShouldClose && (options.Frames == null || host.FramesRun < options.Frames)
                   && (session == null || options.Levels == null || !session.Done(options.Levels.Value)))
            {
                host.RunFrame();
                Probe.FramePresented();
                if (host.FramesRun == 1 || host.FramesRun == TrimAfterFrames) MemoryTrim.Now();
                // A new level or scene: its predecessor's GPU copies and the memory its build left free go back.
                var (now, sceneChanged) = levels.AfterFrame();
                if (now && !NoTrimAtLevels)
                {
                    Probe.Trimming();
                    host.Renderer.ReleaseUnused(sceneChanged);
                    if (LevelTrim == "heap") NativeHeap.Trim();
                    else MemoryTrim.Now();
                    Probe.Trimmed(sceneChanged ? "scene" : "level");
                }
                if (options.ScreenshotAt == AppOptions.CloseUpEvent && Camera.Main?.GetComponent<Content.CameraFraming>() is { CloseUpSeconds: >= AppOptions.CloseUpShotSeconds })
                    break;
            }

            int exit = 0;
            if (options.Screenshot != null)
            {
                if (host.SaveScreenshot(options.Screenshot) && Screenshot.ScaleTo(options.Screenshot, options.ScreenshotWidth))
                    Log.Debug($"Screenshot written to {Path.GetFullPath(options.Screenshot)}");
                else
                {
                    Log.Error($"The screenshot could not be written to {options.Screenshot}.");
                    exit = 1;
                }
            }
            FinishRecording(recorder, options);
            engine.Shutdown();
            if (session != null) Console.WriteLine(session.Summary().Line);
            Probe.Exit();
            return exit != 0 ? exit : Environment.ExitCode;
        }
    }

    /// <summary>The open settings store with the lock on its folder; disposing it lets the folder go.</summary>
    public sealed class OpenedStore(FilePrefs prefs, DataFolderLock folderLock) : IDisposable
    {
        public FilePrefs Prefs { get; } = prefs;
        public DataFolderLock FolderLock { get; } = folderLock;

        public void Dispose() => FolderLock.Dispose();
    }

    /// <summary>Which scenes the app knows and which one it opens.</summary>
    public static class StartScene
    {
        /// <summary>
        /// Registers every scene and names the first: the game's start scene from content, unless
        /// --scene names another (EngineDemo and UiDemo show the engine's drawing).
        /// </summary>
        public static string Register(Engine engine, AppOptions options)
        {
            EngineDemo.Register(engine);
            UiDemoScene.Register(engine);
            string first = RegisterGameScenes(engine);
            string start = options.Scene ?? first;
            // The command line only lets the listed scenes through; each of them must be registered.
            if (!engine.HasScene(start)) throw new InvalidOperationException($"Scene '{start}' is listed but not registered.");
            Content.GameContent.PrepareStart(start);
            return start;
        }

        /// <summary>The game's scenes, registered by content; returns the one the game starts in.</summary>
        private static string RegisterGameScenes(Engine engine)
        {
            Content.GameContent.Register(engine);
            return Content.GameContent.StartScene;
        }
    }
}

