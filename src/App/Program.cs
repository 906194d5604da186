/*
 * Starts the game from the command line and turns every early refusal into an exit code. Main
 * parses the arguments into an AppOptions, checks the data folder, copies the developer and
 * remote-configuration settings into process-wide statics, then hands over to a headless loop or a
 * window. Both paths register the scenes before checking the requested name, because the check
 * asks the scene manager what exists. Without a requested scene, index 0 is loaded.
 */
using TunnelRun.Engine;

namespace TunnelRun.App;

public static class Program
{
    /// <summary>
    /// Exit codes: 2 for bad arguments or an unknown scene, 3 for an unusable data folder, 0 for
    /// help and for a finished headless run; a windowed run returns what WindowHost.Run gives.
    /// </summary>
    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        // Answered before the data folder is touched, so help works even where nothing can be
        // saved. Parsing has already finished by then, so `--help --bogus` still ends with 2.
        if (options.Help) { Console.WriteLine(AppOptions.HelpText); return 0; }
        if (!PrepareDataFolder(options.DataDir)) return 3;
        // These statics are set before any scene loads, as scene building reads them:
        // AdCanvasContent.Build looks at ProcessSettings.Dev to decide on its test provider.
        Input.DeveloperKeys = options.Dev;
        TunnelRun.Platform.ProcessSettings.Dev = options.Dev;
        TunnelRun.Platform.ProcessSettings.RemoteConfigUrl = options.RcUrl;

        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    /// <summary>
    /// The data folder is checked once, before any scene: a game that cannot save must say so and stop,
    /// not play on and lose everything. Leftovers of writes a kill interrupted are removed here.
    /// </summary>
    static bool PrepareDataFolder(string? dataDir)
    {
        string folder;
        string? problem;
        try
        {
            // An override must be in place before the check below, which tests whichever folder is
            // then current; null leaves the choice to AppPaths.
            if (dataDir is not null) AppPaths.SetPersistentDataPath(dataDir);
            // Null means the folder can be used; otherwise the text is the reason printed to the
            // user. A malformed path arrives as an ArgumentException instead, and both ways end in
            // exit code 3.
            problem = AppPaths.CheckPersistentDataPath(out folder);
        }
        catch (ArgumentException e) { Console.Error.WriteLine($"TunnelRun: the data folder is not a usable path ({e.Message}); choose another with --data-dir DIR or TUNNELRUN_DATA_DIR"); return false; }
        if (problem is not null)
        {
            Console.Error.WriteLine($"TunnelRun: cannot use the data folder '{folder}': {problem}; choose another with --data-dir DIR or TUNNELRUN_DATA_DIR");
            return false;
        }
        // Reached only once the folder has passed its check.
        AtomicFile.RemoveLeftoverTemporaries(folder);
        return true;
    }

    /// <summary>False, after telling which names exist, when the asked-for scene is not one of them.</summary>
    static bool CheckScene(AppOptions o)
    {
        // No name is valid and means the default scene. Call this only after Boot.RegisterScenes,
        // or a good name may be refused.
        if (o.Scene is null || SceneManager.HasScene(o.Scene)) return true;
        Console.Error.WriteLine($"unknown scene '{o.Scene}'; the scenes are: {string.Join(", ", SceneManager.sceneNames)}");
        return false;
    }

    static int RunHeadless(AppOptions o)
    {
        // The host comes first because the scenes are registered in its world; `using` disposes it
        // on the unknown-scene return as well.
        using var host = new HeadlessHost(1f / 60f, o.Width, o.Height);
        Boot.RegisterScenes();
        if (!CheckScene(o)) return 2;
        if (o.Scene is not null) SceneManager.LoadScene(o.Scene);
        else SceneManager.LoadScene(0);
        // Without --frames the run is 600 steps of 1/60 s, ten seconds of game time. A quit
        // request is looked at before each step and ends the run early, still with 0.
        int frames = o.Frames ?? 600;
        for (int i = 0; i < frames && !Application.QuitRequested; i++) host.Step();
        return 0;
    }

    static int RunWindow(AppOptions o)
    {
        var w = new WindowOptions
        {
            Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen, Dev = o.Dev,
            Frames = o.Frames, ScreenshotPath = o.Screenshot,
        };
        // A screenshot run must end by itself, so it gets 60 frames unless --frames chose a
        // number.
        if (o.Screenshot is not null && o.Frames is null) w.Frames = 60;
        World.Reset();
        // the scene names are known before any window opens
        Boot.RegisterScenes();
        if (!CheckScene(o)) return 2;
        // The registration above served only the name check. The window starts from a fresh world,
        // and its callback registers the scenes again before loading one.
        World.Reset();
        Screen.width = o.Width; Screen.height = o.Height;
        return WindowHost.Run(w, () =>
        {
            Boot.RegisterScenes();
            if (o.Scene is not null) SceneManager.LoadScene(o.Scene);
            else SceneManager.LoadScene(0);
        });
    }
}

/// <summary>Registers the boot and game scenes, and the scenes to look at, with the scene manager.</summary>
public static class Boot
{
    public static void RegisterScenes() => TunnelRun.Content.ContentScenes.Register();
}

/// <summary>Command-line options.</summary>
public sealed class AppOptions
{
    public bool Headless, Dev, Fullscreen, Help;
    /// <summary>
    /// Null means not given, which lets each way of running pick its own default: 600 headless, 60
    /// with a screenshot, otherwise none set here.
    /// </summary>
    public int? Frames;
    public int Width = 1280, Height = 720;
    public string? DataDir, Screenshot;
    /// <summary>Scene to start instead of the boot scene (by name, e.g. "rendertest").</summary>
    public string? Scene;
    /// <summary>Address answering the remote configuration instead of the shipped file.</summary>
    public string? RcUrl;

    public const string Usage =
        "usage: TunnelRun [--headless] [--frames N] [--screenshot FILE] [--width W] [--height H] [--fullscreen] [--data-dir DIR] [--dev] [--scene NAME] [--rc-url URL] [--help]";

    /// <summary>
    /// The limits and defaults in this text are typed by hand and must be kept in step with Parse
    /// and the field initialisers. The literal's two leading empty lines end the usage line and
    /// leave one blank line under it.
    /// </summary>
    public const string HelpText = Usage + """


        options:
          --headless         run without a window
          --frames N         stop after N frames (N >= 1)
          --screenshot FILE  write a PNG of the last frame, then exit (60 frames unless --frames is given)
          --width W          window width in pixels (>= 320, default 1280)
          --height H         window height in pixels (>= 240, default 720)
          --fullscreen       full screen
          --data-dir DIR     where saves and preferences go (default $XDG_DATA_HOME/TunnelRun, else
                             ~/.local/share/TunnelRun; TUNNELRUN_DATA_DIR also works); one that cannot
                             be made or written ends the game at start with exit code 3
          --dev              developer overlay and developer keys
          --scene NAME       start this scene instead of the boot scene
          --rc-url URL       fetch the remote configuration from this https address (plain http to
                             this machine only; TUNNELRUN_RC_URL also works) instead of the shipped file
          -h, --help         print this help and exit
        """;

    /// <summary>
    /// Reads left to right, so a repeated option keeps its last value. Any mistake throws an
    /// ArgumentException whose message Main prints above the usage line.
    /// </summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. It takes
            // the next argument as it stands, even one starting with dashes; with none left it
            // throws.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int NextInt(int min)
            {
                var s = Next();
                // Text, a number too large for an int and one below the minimum all fail alike:
                // `--width 319` reports that a whole number >= 320 is needed.
                return int.TryParse(s, out var v) && v >= min ? v : throw new ArgumentException($"{a} needs a whole number >= {min}, got '{s}'");
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--dev": o.Dev = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--frames": o.Frames = NextInt(1); break;
                case "--width": o.Width = NextInt(320); break;
                case "--height": o.Height = NextInt(240); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--rc-url":
                    o.RcUrl = Next();
                    // Checked while parsing, so a refused address stops the start before
                    // ProcessSettings ever holds it.
                    if (!TunnelRun.Platform.FirebaseRemoteConfig.IsAllowedEndpoint(o.RcUrl))
                        throw new ArgumentException($"--rc-url needs an https address (http only to this machine), got '{o.RcUrl}'");
                    break;
                case "-h": case "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
