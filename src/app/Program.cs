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
            if (!options.Headless && !DisplayProbe.CanOpenWindow(out string reason))
            {
                Console.Error.WriteLine($"FragilePile: cannot open a window: {reason}. Run with --headless to play without one.");
                return UsageExit;
            }

            // The bot prints a line per level and a summary; the game's own debug lines would bury them.
            if (options.Autoplay && !options.Debug) Log.Sink = new ConsoleLogSink { ShowDebug = false };
            OpenStore(options);
            // The first read of the game data loads it from the store, so this comes after the store is open.
            if (options.Debug) GlobalDataScript.DebugFlg = true;

            var engine = new Engine(seed: options.Seed ?? (options.Headless ? 1 : Environment.TickCount));
            engine.Services = new DesktopPlatformServices { LanguageOverride = options.Lang };

            string start = StartScene.Register(engine, options);
            return options.Headless ? RunHeadless(engine, options, start) : RunWindowed(engine, options, start);
        }

        /// <summary>Levels the bot plays when --levels is not given.</summary>
        public const int DefaultAutoplayLevels = 10;

        /// <summary>The settings file in the data directory; --reset empties it before anything reads it.</summary>
        public static FilePrefs OpenStore(AppOptions options)
        {
            string dataDir = options.DataDir ?? FilePrefs.DefaultDataDirectory("fragile-pile");
            var prefs = new FilePrefs(Path.Combine(dataDir, PrefsFileName));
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
            return prefs;
        }

        public const string PrefsFileName = "prefs.dat";

        private static int RunHeadless(Engine engine, AppOptions options, string start)
        {
            if (options.Autoplay)
            {
                var session = new AutoplaySession(engine, Console.WriteLine);
                engine.LoadSceneNow(start);
                int levels = options.Levels ?? DefaultAutoplayLevels;
                var summary = session.RunHeadless(levels, options.Frames ?? AutoplaySession.FrameBudget(levels));
                engine.Shutdown();
                Console.WriteLine(summary.Line);
                return 0;
            }
            engine.LoadSceneNow(start);
            long frames = options.Frames ?? AppOptions.DefaultHeadlessFrames;
            for (long i = 0; i < frames; i++) engine.Frame(1f / 60f);
            engine.Shutdown();
            return 0;
        }

        private static int RunWindowed(Engine engine, AppOptions options, string start)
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
            RaylibWindowHost host;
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
                    // A screenshot is taken at the canvas's full resolution, whatever the window's size.
                    AdaptiveResolution = options.Screenshot == null,
                });
            }
            finally
            {
                Probe.Mark("window_open");
                build.Wait();
            }
            using var _ = host;
            engine.MakeCurrent();
            session?.TakeInputFrom(host.Input);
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
            engine.Shutdown();
            if (session != null) Console.WriteLine(session.Summary().Line);
            Probe.Exit();
            return exit;
        }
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
            if (options.Scene == null) return first;
            if (!engine.HasScene(options.Scene))
            {
                Log.Error($"Scene '{options.Scene}' is not known; starting '{first}'. Known: {string.Join(", ", engine.SceneNames)}");
                return first;
            }
            return options.Scene;
        }

        /// <summary>The game's scenes, registered by content; returns the one the game starts in.</summary>
        private static string RegisterGameScenes(Engine engine)
        {
            Content.GameContent.Register(engine);
            return Content.GameContent.StartScene;
        }
    }
}
