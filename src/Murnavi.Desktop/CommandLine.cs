/*
 * Turns the argument list into one immutable record of settings, without opening or running
 * anything an option names. Parse walks the arguments from left to right and replaces the record
 * with a changed copy at each option, so a repeated option keeps its last value, except for
 * presses, which add up. Options with values consume the arguments after them. A missing or
 * malformed value, or an unknown option, ends the parse with an ArgumentException that names the
 * option. Combinations are not checked: --reopen without --frames parses, and the record's reader
 * has to deal with it.
 */
namespace Murnavi.Desktop;

/// <summary>The executable's options.</summary>
internal sealed record CommandLine
{
    public string? Scene { get; init; }
    /// <summary>
    /// Kept as typed, neither made absolute nor checked for existence.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Parse looks only at the arguments, so null here does not rule out a server set through
    /// MURNAVI_SERVER.
    /// </summary>
    public string? Server { get; init; }
    public string? ServerKeyFile { get; init; }
    /// <summary>
    /// One option sets this and ScreenshotPath together, so after Parse both are null or both are
    /// set.
    /// </summary>
    public string? ScreenshotScene { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// 0 means the option was not given, because NextInt refuses zero and negative numbers. The
    /// same holds for the other counts and for NotifyKind.
    /// </summary>
    public int Frames { get; init; }
    /// <summary>With --frames: buttons pressed in order once the scene is reached.</summary>
    public IReadOnlyList<string> Presses { get; init; } = [];
    /// <summary>With --frames and --press: how many times the last pressed window is closed and opened again while measuring.</summary>
    public int Reopen { get; init; }
    /// <summary>With --frames: each frame starts a sixtieth of a second after the last, as on a 60 Hz screen.</summary>
    public bool Paced { get; init; }
    /// <summary>With --frames: measuring goes on when the scene leads to another, and each scene's frame times are printed.</summary>
    public bool Follow { get; init; }
    public int QuitAfterFrames { get; init; }
    public string? WindowCapturePath { get; init; }
    /// <summary>
    /// ParseSize sets width and height together, so the defaults are replaced as a pair.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// Parsing goes on after this is set, so a bad option later in the list still throws.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Show the reminder of this kind through the desktop and exit (what a scheduled reminder runs).</summary>
    public int NotifyKind { get; init; }
    /// <summary>An invitation link to open (what the desktop passes when a link is clicked).</summary>
    public string? Link { get; init; }
    public bool RegisterLinks { get; init; }

    /// <summary>
    /// Maintained by hand beside the switch in Parse: a new option needs an entry in both. Parse
    /// also takes -h, --data=DIR and a bare invitation link, which this text does not list.
    /// </summary>
    public const string Usage = """
        murnavi [options]
          --scene NAME              open this scene first
          --data DIR                keep the player's files in DIR instead of the platform's data folder
          --server URL              play on this server instead of the machine's own (also MURNAVI_SERVER)
          --server-key FILE         that server's public-key file, its server-public.json (also MURNAVI_SERVER_KEY)
          --screenshot SCENE OUT    run without a window, open SCENE, let it settle, write OUT (PNG)
          --frames N                run N frames of the first scene without a window and print frame times;
                                    the online scenes are reached by signing in, without --data as a new
                                    guest on a server of the run's own in a temporary folder
          --press NAME              with --frames: press the shown button NAME (a path of node names,
                                    e.g. NewsWindow/CloseButton) before measuring; repeatable
          --reopen K                with --frames and --press: while measuring, close the window the last
                                    --press opened (Esc) and press its button again once it takes
                                    clicks and holds still, K times, so every
                                    frame of its opening is measured; prints each opening's frames
                                    and each closing's frames
          --paced                   with --frames: start a frame every sixtieth of a second (sleeping
                                    between frames), so what runs in real time (the intro, workers,
                                    the server's answers) keeps its pace against the frames
          --follow                  with --frames: go on measuring when the scene leads to another
                                    (the intro to start-up to the menu), without the warm-up frames,
                                    and print each scene's frame times (scene_ms=NAME …)
          --size WxH                window or off-screen size in pixels (default 1280x720)
          --quit-after N            close the window after N frames
          --window-capture OUT      with --quit-after: write what the window showed last to OUT (PNG);
                                    with --frames: what the last measured frame left on screen
          --notify KIND             show reminder KIND (1 stamina, 2 daily gift, 3 advert gifts) and exit
          --link URL                open an invitation link (murnavi://join?private_room=CODE); a game
                                    already running on the same data folder gets it instead; without
                                    --data, the game window used last gets it
          --register-links          make the desktop open invitation links with this game, then exit;
                                    with --data, links always open that data folder
          --help                    this text
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // Next also moves i, so the loop's own step only passes the option, or the last value it
        // consumed.
        for (var i = 0; i < args.Count; i++)
        {
            // Held before Next moves i, so error messages name the option and not its value.
            var a = args[i];
            // Takes the following argument whatever it looks like: "--scene --paced" sets the
            // scene to "--paced" and leaves Paced false.
            string Next(string what) => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs {what}");
            // Text, zero, negatives and numbers too large for an int all fail here: "--frames 0"
            // reports "--frames needs a positive frame count".
            int NextInt(string what) => int.TryParse(Next(what), out var n) && n > 0 ? n : throw new ArgumentException($"{a} needs a positive {what}");
            // Exact names are tried first, then the two guarded patterns, and what is left is
            // refused. Initialisers run in written order, which is why --screenshot reads the
            // scene before the output file. "--press A --press B" copies the list each time and
            // ends with [A, B].
            c = a switch
            {
                "--scene" => c with { Scene = Next("a scene name") },
                "--data" => c with { DataDir = Next("a folder") },
                "--server" => c with { Server = Next("a server address") },
                "--server-key" => c with { ServerKeyFile = Next("a key file") },
                "--screenshot" => c with { ScreenshotScene = Next("a scene name"), ScreenshotPath = Next("an output file") },
                "--frames" => c with { Frames = NextInt("frame count") },
                "--press" => c with { Presses = [.. c.Presses, Next("a button name")] },
                "--reopen" => c with { Reopen = NextInt("count") },
                "--paced" => c with { Paced = true },
                "--follow" => c with { Follow = true },
                "--quit-after" => c with { QuitAfterFrames = NextInt("frame count") },
                "--window-capture" => c with { WindowCapturePath = Next("an output file") },
                "--size" => ParseSize(c, Next("a size like 1280x720")),
                "--notify" => c with { NotifyKind = NextInt("reminder kind") },
                "--link" => c with { Link = Next("a link") },
                "--register-links" => c with { RegisterLinks = true },
                "--help" or "-h" => c with { Help = true },
                _ when Murnavi.Platform.Device.Links.LinkRegistration.IsGameLink(a) => c with { Link = a },
                _ when a.StartsWith("--data=", StringComparison.Ordinal) => c with { DataDir = a["--data=".Length..] },
                _ => throw new ArgumentException($"unknown option {a}"),
            };
        }
        return c;
    }

    private static CommandLine ParseSize(CommandLine c, string s)
    {
        // Either case of the letter separates: "800X600" gives 800 and 600. "800x600x2" gives
        // three parts and is refused, as is "800x", whose second part is no number.
        var parts = s.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0)
            return c with { Width = w, Height = h };
        throw new ArgumentException($"--size needs WIDTHxHEIGHT, not {s}");
    }
}
