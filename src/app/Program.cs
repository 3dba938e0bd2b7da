using App.Demo;
using Platform;
using PlatformRaylib;

namespace App
{
    public static class Program
    {
        /// <summary>Exit code for a bad command line or a missing display.</summary>
        public const int UsageExit = 2;

        public static int Main(string[] args)
        {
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

            string dataDir = options.DataDir ?? FilePrefs.DefaultDataDirectory("fragile-pile");
            PrefsStore.Backend = new FilePrefs(Path.Combine(dataDir, "prefs.dat"));

            var engine = new Engine(seed: options.Seed ?? (options.Headless ? 1 : Environment.TickCount));
            engine.Services = new DesktopPlatformServices { LanguageOverride = options.Lang };

            string start = StartScene.Register(engine, options);
            return options.Headless ? RunHeadless(engine, options, start) : RunWindowed(engine, options, start);
        }

        private static int RunHeadless(Engine engine, AppOptions options, string start)
        {
            engine.LoadSceneNow(start);
            long frames = options.Frames ?? AppOptions.DefaultHeadlessFrames;
            for (long i = 0; i < frames; i++) engine.Frame(1f / 60f);
            engine.Shutdown();
            return 0;
        }

        private static int RunWindowed(Engine engine, AppOptions options, string start)
        {
            using var host = new RaylibWindowHost(engine, new WindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Verbose = options.Debug,
                // A run of a set number of frames is a capture: the same frames every time.
                FixedFrameTime = options.Frames != null ? 1f / 60f : null,
                // A screenshot is taken at the canvas's full resolution, whatever the window's size.
                AdaptiveResolution = options.Screenshot == null,
            });
            // Ctrl+C closes the window the normal way, so progress is saved.
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.RequestClose();
            };
            engine.LoadSceneNow(start);
            host.Run(options.Frames);

            int exit = 0;
            if (options.Screenshot != null)
            {
                if (host.SaveScreenshot(options.Screenshot)) Log.Debug($"Screenshot written to {Path.GetFullPath(options.Screenshot)}");
                else
                {
                    Log.Error($"The screenshot could not be written to {options.Screenshot}.");
                    exit = 1;
                }
            }
            engine.Shutdown();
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
