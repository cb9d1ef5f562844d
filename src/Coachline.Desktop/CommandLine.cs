using Coachline.Driving;
using Coachline.Level;
using System.Globalization;

namespace Coachline.Desktop;

public enum RunMode { Play, Help, Version, Validate, Map, Bench, BenchSim }

/// <summary>What `--bench` measures: a camera flight along each route, the autopilot driving in the chase view, or traffic and furniture grown.</summary>
public enum BenchKind { Flight, Drive, Growth }

/// <summary>What the command line asks for.</summary>
public sealed class Options
{
    public RunMode Mode = RunMode.Play;
    public BenchKind Bench = BenchKind.Flight;
    public bool? Fullscreen;
    public bool Headless;
    public string? DataDir;
    /// <summary>1..15, or null to boot into the menus.</summary>
    public int? Level;
    /// <summary>1..3.</summary>
    public int Bus = 1;
    public bool BusChosen;
    public int? Frames;
    public string? Screenshot;
    /// <summary>A WAV file that a headless run writes its sound into.</summary>
    public string? AudioOut;
    /// <summary>A CSV file that a headless run writes the bus's speed and pedals into, a line per frame.</summary>
    public string? DriveLog;
    public bool TestDrive;
    public bool Autopilot;
    /// <summary>Who the autopilot drives as: itself, a practised player on the keys, or a newcomer on the keys.</summary>
    public DriverKind Driver;
    /// <summary>Shows the placeholder adverts where the game would show real ones.</summary>
    public bool PreviewAds;
    public int? Map;
    public string? Out;
}

/// <summary>Reads the command line in the usual long-option style; any mistake is one line for stderr.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Coachline.Desktop [options]

          --help              show this help and exit
          --version           print the game's version and exit
          --windowed          play in a window (the default)
          --fullscreen        play full screen
          --data-dir DIR      keep the save and the log in DIR
          --level N           start straight in level N (1-15)
          --bus N             drive bus N (1-3) with --level
          --testdrive         start in the test yard
          --autopilot [keys]  let the autopilot drive the bus; with keys, as a player through the keys
          --autopilot novice  drive through the keys as a newcomer: late, wandering, corners at 20 km/h,
                              reacting only to what the screen shows
          --headless          run without a window, 60 frames of game time per second, as fast as possible
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as a PNG
          --audio-out FILE    with --headless: write the game's sound into a WAV file
          --drive-log FILE    with --headless: write the bus's speed, pedals and gear, a line per frame
          --validate          check every content file, print every problem, exit 0 or 2
          --map N --out FILE  draw the map of level N (1-15) into a PNG
          --ads preview       play with placeholder adverts where adverts would show
          --bench             measure drawing speed, flying along each level's route
          --bench drive       measure each level played by the autopilot in the chase view
          --bench growth      measure level 1 with 1x, 2x and 4x its traffic and street furniture
          --bench-sim         measure simulation speed

        In the game: F11 or Alt+Enter full screen, F12 screenshot, F3 frame statistics.
        """;

    /// <summary>The options, or null with <paramref name="error"/> set to the line to print.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h": o.Mode = RunMode.Help; break;
                case "--version": o.Mode = RunMode.Version; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--headless": o.Headless = true; break;
                case "--testdrive": o.TestDrive = true; break;
                case "--autopilot":
                    o.Autopilot = true;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        string? driver = Value();
                        if (driver == "keys") o.Driver = DriverKind.Keys;
                        else if (driver == "novice") o.Driver = DriverKind.Novice;
                        else return Fail(out error, "--autopilot takes keys, novice or nothing");
                    }
                    break;
                case "--validate": o.Mode = RunMode.Validate; break;
                case "--bench":
                    o.Mode = RunMode.Bench;
                    string? kind = Value();
                    if (kind == null) break;
                    if (kind == "drive") o.Bench = BenchKind.Drive;
                    else if (kind == "growth") o.Bench = BenchKind.Growth;
                    else return Fail(out error, "--bench takes drive, growth or nothing");
                    break;
                case "--bench-sim": o.Mode = RunMode.BenchSim; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) return Fail(out error, "--data-dir needs a folder");
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) return Fail(out error, "--screenshot needs a file name");
                    break;
                case "--audio-out":
                    o.AudioOut = Value();
                    if (string.IsNullOrWhiteSpace(o.AudioOut)) return Fail(out error, "--audio-out needs a file name");
                    break;
                case "--drive-log":
                    o.DriveLog = Value();
                    if (string.IsNullOrWhiteSpace(o.DriveLog)) return Fail(out error, "--drive-log needs a file name");
                    break;
                case "--out":
                    o.Out = Value();
                    if (string.IsNullOrWhiteSpace(o.Out)) return Fail(out error, "--out needs a file name");
                    break;
                case "--ads":
                    if (Value() != "preview") return Fail(out error, "--ads takes one value: preview");
                    o.PreviewAds = true;
                    break;
                case "--level":
                    if (!Number(Value(), 1, GamePlay.LevelCount, out int level)) return Fail(out error, $"--level needs a number from 1 to {GamePlay.LevelCount}");
                    o.Level = level;
                    break;
                case "--bus":
                    if (!Number(Value(), 1, 3, out int bus)) return Fail(out error, "--bus needs a number from 1 to 3");
                    o.Bus = bus;
                    o.BusChosen = true;
                    break;
                case "--frames":
                    if (!Number(Value(), 1, int.MaxValue, out int frames)) return Fail(out error, "--frames needs a positive number");
                    o.Frames = frames;
                    break;
                case "--map":
                    if (!Number(Value(), 1, GamePlay.LevelCount, out int map)) return Fail(out error, $"--map needs a level number from 1 to {GamePlay.LevelCount}");
                    o.Map = map;
                    o.Mode = RunMode.Map;
                    break;
                default:
                    return Fail(out error, $"unknown option '{arg}' (see --help)");
            }
        }
        return Check(o, out error);
    }

    private static Options? Check(Options o, out string? error)
    {
        error = null;
        if (o.Mode == RunMode.Map && o.Out == null) return Fail(out error, "--map needs --out FILE.png");
        if (o.Out != null && o.Mode != RunMode.Map) return Fail(out error, "--out goes with --map");
        if (o.Level != null && o.TestDrive) return Fail(out error, "--level and --testdrive cannot be combined");
        if (o.BusChosen && o.Level == null) return Fail(out error, "--bus goes with --level");
        if (o.Headless && o.Screenshot != null) return Fail(out error, "--screenshot needs a window; drop --headless");
        if (o.AudioOut != null && !o.Headless) return Fail(out error, "--audio-out goes with --headless");
        if (o.DriveLog != null && !o.Headless) return Fail(out error, "--drive-log goes with --headless");
        return o;
    }

    private static bool Number(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static Options? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
