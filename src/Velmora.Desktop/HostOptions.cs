/*
 * Turns the command-line arguments into one HostOptions object, or stops with an OptionException
 * at the first option it refuses. Parse walks the arguments from left to right; a case that needs
 * a value takes it through a local function that moves the shared index on, and usually hands it
 * to a checker such as Int, Folder or Png, which returns a usable value or throws. Rules that tie
 * two options together run after the loop, so they hold whatever order the options were typed in.
 * Settings for the game go into App, and the host's own stay in properties that only this class
 * can set.
 */
using System.Globalization;
using Velmora.BackendClient;

namespace Velmora.Desktop;

/// <summary>A command line the host cannot use; the message says why.</summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>Everything the command line asked for: the game's options plus the host's own.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Created with the object and never replaced; Parse fills it in place, so an option that was
    /// not given leaves whatever default AppOptions starts with.
    /// </summary>
    public AppOptions App { get; } = new();

    /// <summary>Run this many fixed 1/60 s frames, then exit.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// A full path ending in .png, or null when no picture was asked for. When Parse returns an
    /// object with this set, Frames is set too.
    /// </summary>
    public string? Screenshot { get; private set; }

    /// <summary>
    /// False both after --windowed and when neither mode option was given, so read it together with
    /// WindowModeGiven.
    /// </summary>
    public bool Fullscreen { get; private set; }

    /// <summary>True when --windowed or --fullscreen was given; otherwise the window opens as it was left.</summary>
    public bool WindowModeGiven { get; private set; }

    /// <summary>Show every generated sprite instead of the game (art work).</summary>
    public bool ArtPreview { get; private set; }

    /// <summary>With <see cref="ArtPreview"/>: the pictures of players (portraits, medals, flags) instead.</summary>
    public bool ArtPreviewPlayers { get; private set; }

    /// <summary>Play a replay headless, say whether it ended as recorded, then exit.</summary>
    public string? CheckReplay { get; private set; }

    /// <summary>Check that a saved frame is not blank, then exit.</summary>
    public string? CheckPng { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Print the game's version, then exit.</summary>
    public bool Version { get; private set; }

    /// <summary>Write the game's icon at each size the desktop asks for into this folder, then exit.</summary>
    public string? WriteIcons { get; private set; }

    /// <summary>Serve the editor's autoplay estimate: play the levels of this content folder named on standard input, no window.</summary>
    public string? AutoplayWorker { get; private set; }

    /// <summary>With --frames: at the last frame, check that the baked back layers look exactly like the layers drawn one by one.</summary>
    public bool CheckBake { get; private set; }

    /// <summary>Print frame-time, draw, GC and memory figures at exit.</summary>
    public bool PerfReport { get; private set; }

    /// <summary>Measure the window's floor first: frames that draw only one full-screen picture.</summary>
    public bool PerfFloor { get; private set; }

    /// <summary>
    /// Kept by hand beside the switch in Parse: a new case does not appear here by itself. Some
    /// options that Parse accepts, such as --check-png and --check-bake, are not listed.
    /// </summary>
    public const string Usage =
        """
        Usage: Velmora.Desktop [options]
          --level N              skip the menus and open level N straight away
          --editor [N]           open the level editor on a new level, or on a copy of level N
          --seed N               seed the random source
          --data-dir DIR         keep the player profile in DIR
          --content-dir DIR      read levels and texts from DIR
          --backend URL|offline  the backend server to use, or none at all (default:
                                 VELMORA_BACKEND_URL, else the game's own server,
                                 started inside the game)
          --backend-ca FILE      also trust the certificates in this PEM file for an
                                 https backend (a self-signed server; default:
                                 VELMORA_BACKEND_CA)
          --show WHAT            once the menu is up and the login has ended, open
                                 the leaderboard, the profile or its heads chooser,
                                 the shop or the lucky draw
          --language NAME        play in English, ChineseSimplified, ChineseTraditional,
                                 Japanese or Portuguese (or a locale such as ja, zh_TW,
                                 pt_BR) instead of the system language
          --autoplay             the built-in player aims and fires
          --log-play             log every shot, swap and dialog, the whole log on the terminal (scripted runs)
          --dialog-demo [WHAT]   show the dialog framework, or one level dialog:
                                 result, failed, pause, hints; the shop (shop,
                                 shop-coins), the test store's confirmation
                                 (store), the lucky draw spinning (wheel,
                                 wheel-little), the ad and promotion screens
                                 (ads-banner, ... ads-share, promote-quit)
          --replay FILE          watch a recorded level play (Space pause, 1 2 4 speed,
                                 . one step while paused, Escape quits)
          --check-replay FILE    play a replay without a window and say whether it
                                 ended as recorded (exit 0, else 1; 2 for a bad file)
          --frames N             run N frames of 1/60 s, then exit
          --screenshot FILE.png  with --frames: save the last frame
          --perf-report          print frame times, draw calls, GC and memory figures at exit
          --perf-floor           first draw frames of one full-screen picture only, and report
                                 the game's frame time against them
          --windowed             window mode (default: as the window was left; F11 switches)
          --fullscreen           full-screen mode
          --version              print the game's version
          --write-icons DIR      write the game's icon (velmora-48.png, -128, -256) into DIR
          --help                 this text
        """;

    /// <summary>
    /// Expects the arguments without the program's own name, since the first element is already
    /// read as an option. An empty list gives the defaults.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        // An option given twice is checked both times and the later value wins: --frames 10
        // --frames 20 leaves 20. The body also moves i on when it takes a following argument as a
        // value, so that argument is not read again as an option.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Accept --name=value as well as --name value.
            string? inline = null;
            // Only the first equals sign splits, so --data-dir=a=b gives the value "a=b". For
            // --seed=7 the sign is at index 6, which leaves "--seed" and "7". An index of 2 would
            // mean an empty name, so --=x stays whole and ends as an unknown option.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Call this at most once per option: without an inline value each call uses up one
            // more argument.
            string Value()
            {
                // An inline value is returned as it stands, even when empty or starting with two
                // dashes. So --seed= passes an empty text on, and Int refuses it.
                if (inline is not null) return inline;
                // Only a double dash marks the next argument as another option; a single dash is
                // let through, so --seed -5 works. A value that itself starts with two dashes has
                // to be written as --name=value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{arg} needs a value.");
                return args[++i];
            }

            // Catches only the inline form: --autoplay=no is refused here rather than switching
            // autoplay on. In --autoplay no, the word is left for the next turn of the loop, which
            // refuses it as an unknown option.
            void NoValue()
            {
                if (inline is not null) throw new OptionException($"{arg} takes no value.");
            }

            // Names must match exactly, including case. The sections share one scope, so a
            // variable declared in one case needs a name that no other case uses.
            switch (arg)
            {
                case "--level":
                    o.App.Level = Int(arg, Value(), min: 1);
                    break;
                case "--scene":
                    o.App.StartScene = Scene(arg, Value());
                    break;
                case "--autoplay-worker":
                    o.AutoplayWorker = Folder(arg, Value(), mustExist: true);
                    break;
                case "--editor":
                    // The level is optional: a following number.
                    var copyOf = inline;
                    // Looks ahead without committing: the argument is taken only if it is plain
                    // digits that fit an int. In --editor --seed 4 nothing is taken, and -3 would
                    // be left over as an unknown option. A following 0 is taken, then refused by
                    // the minimum of 1 below.
                    if (copyOf is null && i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out _)) copyOf = args[++i];
                    o.App.Editor = true;
                    // Zero means that no level was named. It cannot be confused with a typed
                    // number, because those start at 1.
                    o.App.EditorLevel = copyOf is null ? 0 : Int(arg, copyOf, min: 1);
                    break;
                case "--seed":
                    // The lowest int as minimum means the range check never refuses anything:
                    // negative seeds are valid.
                    o.App.Seed = Int(arg, Value(), min: int.MinValue);
                    break;
                case "--data-dir":
                    // The folder may be missing at this point; it is only resolved to a full path
                    // here, not created.
                    o.App.DataDir = Folder(arg, Value(), mustExist: false);
                    break;
                case "--content-dir":
                    o.App.ContentDir = Folder(arg, Value(), mustExist: true);
                    break;
                case "--backend":
                    o.App.BackendUrl = Url(arg, Value());
                    break;
                case "--backend-ca":
                    o.App.BackendCaFile = Value();
                    if (!File.Exists(o.App.BackendCaFile)) throw new OptionException($"{arg}: there is no file '{o.App.BackendCaFile}'.");
                    break;
                case "--language":
                    o.App.Language = Language(arg, Value());
                    break;
                case "--show":
                    // Trimmed and lower-cased before the lookup, so " Shop " is looked up, and
                    // stored, as "shop".
                    var show = Value().Trim().ToLowerInvariant();
                    if (!Velmora.Scenes.ScreenOpener.Screens.Contains(show))
                        throw new OptionException($"--show opens {string.Join(", ", Velmora.Scenes.ScreenOpener.Screens)}, not '{show}'.");
                    o.App.Show = show;
                    break;
                case "--log-play":
                    NoValue();
                    o.App.LogPlay = true;
                    break;
                case "--autoplay":
                    NoValue();
                    o.App.Autoplay = true;
                    break;
                case "--dialog-demo":
                    o.App.DialogDemo = true;
                    // The variant is optional: a following word that is not another option.
                    string? variant = inline;
                    // Takes any following word that does not start with two dashes, known or not,
                    // so a misspelt variant gets the message below with the valid names instead of
                    // "Unknown option".
                    if (variant is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) variant = args[++i];
                    if (variant is not null)
                    {
                        var v = variant.Trim().ToLowerInvariant();
                        if (!Scenes.DialogDemo.Variants.Contains(v))
                            throw new OptionException($"--dialog-demo shows {string.Join(", ", Scenes.DialogDemo.Variants)}, not '{variant}'.");
                        o.App.DialogDemoVariant = v;
                    }
                    break;
                case "--replay":
                    // Resolved against the current directory now, so a later change of directory
                    // cannot make it point elsewhere.
                    o.App.ReplayFile = Path.GetFullPath(Value());
                    break;
                case "--check-replay":
                    o.CheckReplay = Path.GetFullPath(Value());
                    break;
                case "--frames":
                    o.Frames = Int(arg, Value(), min: 1);
                    break;
                case "--screenshot":
                    o.Screenshot = Png(arg, Value(), forWriting: true);
                    break;
                case "--windowed":
                    NoValue();
                    o.Fullscreen = false;
                    o.WindowModeGiven = true;
                    break;
                case "--fullscreen":
                    NoValue();
                    o.Fullscreen = true;
                    o.WindowModeGiven = true;
                    break;
                case "--perf-report":
                    NoValue();
                    o.PerfReport = true;
                    break;
                case "--perf-floor":
                    NoValue();
                    o.PerfFloor = true;
                    break;
                case "--art-preview":
                    o.ArtPreview = true;
                    // An optional page: "players".
                    var page = inline;
                    // Unlike --dialog-demo, this takes the next argument only when it is exactly
                    // "players"; another word stays in the list and is read as an option. The
                    // check below therefore only ever refuses an inline value.
                    if (page is null && i + 1 < args.Count && args[i + 1] == "players") page = args[++i];
                    if (page is not null && page != "players") throw new OptionException($"--art-preview shows the art or 'players', not '{page}'.");
                    o.ArtPreviewPlayers = page is not null;
                    break;
                case "--check-bake":
                    NoValue();
                    o.CheckBake = true;
                    break;
                case "--check-png":
                    o.CheckPng = Png(arg, Value(), forWriting: false);
                    break;
                case "--version":
                    NoValue();
                    o.Version = true;
                    break;
                case "--write-icons":
                    o.WriteIcons = Folder(arg, Value(), mustExist: true);
                    break;
                case "--help":
                case "-h":
                    NoValue();
                    // Parsing goes on after this, so a bad option later on the line still throws
                    // instead of the help being returned.
                    o.Help = true;
                    break;
                default:
                    // Quotes args[i] and not arg, so the user sees what was typed, including a
                    // part after the equals sign that was cut off above.
                    throw new OptionException($"Unknown option '{args[i]}'.");
            }
        }
        // Checked after the loop because --frames may come after --screenshot.
        if (o.Screenshot is not null && o.Frames is null)
            throw new OptionException("--screenshot needs --frames N (the frame to save).");
        // A recording fixes the level and the moves, so options that would choose another start or
        // player are refused rather than silently ignored.
        if (o.App.ReplayFile is not null && (o.App.LevelGiven || o.App.Autoplay || o.App.DialogDemo || o.App.StartScene is not null))
            throw new OptionException("--replay plays the level it recorded, as it was played: it takes no --level, --scene, --autoplay or --dialog-demo.");
        return o;
    }

    // Not in the usage text: a way to look at one screen straight away.
    private static string Scene(string option, string text)
    {
        // The returned name is the trimmed lower-case one, so " Home " becomes "home"; the message
        // quotes the text as typed.
        var name = text.Trim().ToLowerInvariant();
        if (name is "loading" or "home" or "map") return name;
        throw new OptionException($"{option} must be loading, home or map, not '{text}' (use --level N for a level).");
    }

    /// <summary>
    /// Parse gives null for a name it does not know, which becomes the exception. The names in the
    /// message come from the enum, so a new language is listed without a change here.
    /// </summary>
    private static Localization.GameLanguage Language(string option, string text) =>
        Localization.Languages.Parse(text)
        ?? throw new OptionException($"{option} must be one of {string.Join(", ", Enum.GetNames<Localization.GameLanguage>())} or a locale such as ja or pt_BR, not '{text}'.");

    private static string Url(string option, string text)
    {
        var value = text.Trim();
        // Returns the constant and not the typed text, so "OFFLINE" and "offline" give the same
        // value and later code can compare it exactly.
        if (string.Equals(value, BackendChoice.OfflineWord, StringComparison.OrdinalIgnoreCase)) return BackendChoice.OfflineWord;
        // All trailing slashes go, so an address typed with or without one is stored the same way.
        if (BackendChoice.IsHttpAddress(value)) return value.TrimEnd('/');
        throw new OptionException($"{option} expects an http or https address or '{BackendChoice.OfflineWord}', not '{text}'.");
    }

    private static int Int(string option, string text, int min)
    {
        // The invariant culture keeps the result independent of the system's language. A sign and
        // surrounding spaces are accepted, decimals and group separators are not. A number too big
        // for an int also fails here, so it is reported as not being a whole number.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new OptionException($"{option} expects a whole number, not '{text}'.");
        if (v < min) throw new OptionException($"{option} must be at least {min}, not {v}.");
        return v;
    }

    /// <summary>
    /// Returns a full path and creates nothing. The order of the checks gives the most exact
    /// message: blank text, an unusable path, a file in the folder's place, then a missing folder
    /// if one is required.
    /// </summary>
    private static string Folder(string option, string text, bool mustExist)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new OptionException($"{option} needs a folder.");
        string full;
        try
        {
            full = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionException($"{option}: '{text}' is not a usable path ({e.Message}).");
        }
        if (File.Exists(full)) throw new OptionException($"{option}: '{text}' is a file, not a folder.");
        if (mustExist && !Directory.Exists(full)) throw new OptionException($"{option}: folder '{text}' does not exist.");
        return full;
    }

    /// <summary>
    /// Checks a picture's path for one of two uses: for writing, the parent folder must exist and
    /// an existing file is accepted; for reading, the file itself must exist.
    /// </summary>
    private static string Png(string option, string text, bool forWriting)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new OptionException($"{option} needs a file name.");
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new OptionException($"{option}: '{text}' must end in .png.");
        string full;
        try
        {
            full = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionException($"{option}: '{text}' is not a usable path ({e.Message}).");
        }
        if (forWriting)
        {
            // Checked at start-up so that a mistyped folder is reported before the run and not
            // when the last frame is due to be saved.
            var dir = Path.GetDirectoryName(full);
            if (dir is not null && !Directory.Exists(dir))
                throw new OptionException($"{option}: folder '{dir}' does not exist.");
            // A folder can be named like a picture, such as shots.png, and would pass the
            // extension check.
            if (Directory.Exists(full)) throw new OptionException($"{option}: '{text}' is a folder.");
        }
        else if (!File.Exists(full))
        {
            throw new OptionException($"{option}: file '{text}' does not exist.");
        }
        return full;
    }
}
