/*
 * Feeds randomly damaged copies of the save, the settings and the content files to the game's own
 * loaders and checks what they keep and report. Damage.Apply makes each broken version from sound
 * bytes, and its description goes into the failure messages. The save and settings test opens each
 * file through OpenStore or OpenSettings, whose returned function lets CheckIntactLinesKept
 * compare surviving lines with the known values. The content tests go through the whole validator
 * on private copies of the content, or through the single-file reader for many more cases. All
 * work is done in a TempFolder, so the real content is only read.
 */
using Coachline.Engine.Device;
using Coachline.Driving;
using Coachline.Progress;
using System.Diagnostics;
using System.Text;
using Coachline.Services;
using Coachline.Tests.Content;
using Xunit.Abstractions;
using Path = System.IO.Path;
using Coachline.Tests.Support;

namespace Coachline.Tests.Reliability;

/// <summary>
/// Seeded damage to every file the game reads: of the save and the settings every intact line is kept,
/// every value read is in its range, and a damaged file is set aside with one message to the player; a
/// damaged content file is reported by file (and object and field where it can), never by an exception.
/// </summary>
public sealed class DamagedFileTests(ITestOutputHelper output) : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    public void Dispose() => services.Dispose();

    /// <summary>
    /// A fixed seed draws the same damage on each run over the same files, so the case number in a
    /// failure leads back to the same bytes.
    /// </summary>
    private const int Seed = 9009;

    /// <summary>A save of a player half-way through the career, in the game's own keys.</summary>
    private static readonly (string Key, int Value)[] SavedProgress =
    [
        (StoredKeys.Score, 12345), (StoredKeys.Level(0), 1), (StoredKeys.Level(1), 1), (StoredKeys.Level(2), 1), (StoredKeys.Level(3), 1),
        (StoredKeys.Level(5), 1), (StoredKeys.Level(6), 1), (StoredKeys.Vehicle(1), 1), (StoredKeys.MobileControl, 1),
    ];

    [Fact]
    public void A_damaged_save_or_settings_file_keeps_what_still_reads_and_sets_the_file_aside()
    {
        // A true result means the check has been dealt with already, so the body must not run
        // again here.
        if (InChild.Ran(this)) return;
        var random = new Random(Seed);
        using var dir = new TempFolder();
        string progress = Path.Combine(dir.Path, "progress.txt");
        string settings = Path.Combine(dir.Path, GameSettings.FileName);
        // The sound files are written by the game's own classes, so the damage starts from the
        // real format.
        var good = new ProgressStore(progress);
        foreach (var (key, value) in SavedProgress) good.SetInt(key, value);
        byte[] goodProgress = File.ReadAllBytes(progress);
        var goodSettings = GameSettings.Load(settings);
        // Effects and fullscreen keep their defaults; IsOriginalLine lists those values too, so a
        // changed default has to be changed there as well.
        goodSettings.SetMusicPercent(35);
        goodSettings.SetQualityLevel(2);
        goodSettings.SetControlMode(ControlMode.SteeringWheel);
        byte[] goodSettingsBytes = File.ReadAllBytes(settings);
        int setAside = 0, kept = 0, linesKept = 0;
        bool toConsole = Log.ToConsole;
        Log.ToConsole = false;

        for (int i = 0; i < 1500; i++)
        {
            // Emptying the folder first means that any set-aside file found below belongs to this
            // case.
            foreach (string f in Directory.GetFiles(dir.Path)) File.Delete(f);
            bool isProgress = i % 2 == 0;
            byte[] damaged = Damage.Apply(isProgress ? goodProgress : goodSettingsBytes, random, out string how);
            string file = isProgress ? progress : settings;
            File.WriteAllBytes(file, damaged);
            // Bytes that are not valid UTF-8 decode to replacement characters, so a line hit by
            // them no longer equals its original and is not expected to survive.
            string text = Encoding.UTF8.GetString(damaged);
            // Taken before the file is opened, so that the difference afterwards is the number of
            // messages this case raised.
            int notices = PlayerNotice.Latest.Serial;
            string label = $"case {i} ({how})";

            Func<string, string?> read = isProgress ? OpenStore(progress, label) : OpenSettings(settings, label);

            var asideFiles = Directory.GetFiles(dir.Path, "*.damaged-*");
            bool wasSetAside = asideFiles.Length == 1;
            // A changed key name may make two actions share a key: that file reads whole, and the player is warned.
            bool sharesAKey = PlayerNotice.Latest.Serial > notices && PlayerNotice.Latest.Text!.Contains("two actions");
            // A file that is set aside and also shares a key still raises one message, not two.
            Assert.Equal(wasSetAside || sharesAKey ? notices + 1 : notices, PlayerNotice.Latest.Serial);
            linesKept += CheckIntactLinesKept(text, read, label);
            if (wasSetAside)
            {
                Assert.Contains(asideFiles[0], PlayerNotice.Latest.Text);
                // The player's file must survive byte for byte under its new name, so nothing is
                // lost by the repair.
                Assert.Equal(damaged, File.ReadAllBytes(asideFiles[0]));
                // Written back at once: the next launch finds a sound file.
                if (isProgress) OpenStore(progress, label);
                else OpenSettings(settings, label);
                // The rewritten file still holds the shared key, so opening it again warns a
                // second time; without a shared key the second opening is silent.
                Assert.Equal(sharesAKey ? notices + 2 : notices + 1, PlayerNotice.Latest.Serial);
                Assert.Single(Directory.GetFiles(dir.Path, "*.damaged-*"));
                setAside++;
            }
            else
            {
                // A file that reads as a whole must not be rewritten merely by being opened.
                Assert.Equal(damaged, File.ReadAllBytes(file));
                kept++;
            }
        }
        Log.ToConsole = toConsole;
        output.WriteLine($"{setAside} damaged files set aside with what still read kept, {kept} still readable as a whole; {linesKept} intact lines kept");
        // Guards against a test that passes because the loaders notice nothing: more than a third
        // of the 1500 cases must be set aside.
        Assert.True(setAside > 500, $"only {setAside} damaged files were noticed");
    }

    /// <summary>Opens the store and checks what it read against each key's range; returns how the game reads a key.</summary>
    private static Func<string, string?> OpenStore(string path, string label)
    {
        // Opening must not throw, whatever the bytes. The returned function gives null for a
        // missing key, which tells it apart from a stored 0.
        var store = new ProgressStore(path);
        Assert.InRange(StoredKeys.Total(store), 0, int.MaxValue);
        return key => store.HasKey(key) ? store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// Values are turned back into the spelling the file uses, such as "auto" for the automatic
    /// quality level, so they can be compared with the text of a line.
    /// </summary>
    private static Func<string, string?> OpenSettings(string path, string label)
    {
        var settings = GameSettings.Load(path);
        Assert.InRange(settings.MusicPercent, 0, 100);
        Assert.InRange(settings.EffectsPercent, 0, 100);
        Assert.InRange(settings.QualityLevel, GameSettings.AutoQuality, QualitySettings.LevelCount - 1);
        Assert.True(Enum.IsDefined(settings.ControlMode), label);
        return key => key switch
        {
            "music" => settings.MusicPercent.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "effects" => settings.EffectsPercent.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "controls" => settings.ControlMode.ToString(),
            "fullscreen" => settings.Fullscreen ? "true" : "false",
            "quality" => settings.QualityLevel == GameSettings.AutoQuality ? "auto" : settings.QualityLevel.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    /// <summary>Every line of the undamaged file that is still there, whole, is read with its value (unless its key is on another line too).</summary>
    private static int CheckIntactLinesKept(string text, Func<string, string?> read, string label)
    {
        // Trimming also removes a carriage return or stray spaces, and blank lines and comments
        // carry no value to check.
        var lines = text.Split('\n').Select(static l => l.Trim()).Where(static l => l.Length > 0 && l[0] != '#').ToList();
        int checkedLines = 0;
        foreach (string line in lines)
        {
            // Only a line with exactly one " = " splits into two parts; "a = b = c" gives three
            // and is passed over.
            var parts = line.Split(" = ");
            if (parts.Length != 2 || !IsOriginalLine(parts[0], parts[1])) continue;
            // When a key stands on several lines it is not settled here which should win, so none
            // is checked. The prefix match also counts lines whose longer key begins with this
            // one.
            if (lines.Count(l => l.StartsWith(parts[0], StringComparison.Ordinal)) != 1) continue;
            Assert.True(read(parts[0]) == parts[1], $"{label}: the intact line \"{line}\" was not kept (read {read(parts[0]) ?? "nothing"})");
            checkedLines++;
        }
        return checkedLines;
    }

    /// <summary>
    /// A line counts as intact only if both key and value are the original ones; a flipped digit
    /// gives a line that still reads but has no known right answer.
    /// </summary>
    private static bool IsOriginalLine(string key, string value) =>
        SavedProgress.Any(p => p.Key == key && p.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) == value)
        || (key, value) is ("music", "35") or ("effects", "100") or ("controls", "SteeringWheel") or ("fullscreen", "false") or ("quality", "2");

    [Fact]
    public void A_damaged_content_file_is_reported_by_name_and_never_crashes_the_loader()
    {
        if (InChild.Ran(this)) return;
        var random = new Random(Seed);
        using var dir = new TempFolder();
        string content = GameContentTests.ContentRoot();
        // The file system promises no order, so sorting is what ties a case number to the same
        // file on each machine.
        var files = Directory.GetFiles(content, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/')).ToArray();
        var clock = Stopwatch.StartNew();
        // By default every file is damaged twice; the environment variable sets another number for
        // longer or shorter runs.
        int cases = int.TryParse(Environment.GetEnvironmentVariable("COACHLINE_FUZZ_CASES"), out int n) ? n : 2 * files.Length;
        // Every case's damage drawn in order from the one seed; the cases are then loaded side by side, each copy of the content one at a time.
        var damage = new List<(string File, byte[] Bytes, string How)>();
        for (int i = 0; i < cases; i++)
        {
            string file = files[i % files.Length];
            damage.Add((file, Damage.Apply(File.ReadAllBytes(Path.Combine(content, file)), random, out string how), how));
        }
        // Half the processors, kept between 1 and 4: 2 processors give one copy, 6 give three and
        // 16 give four.
        int copies = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var outcomes = new string?[cases];
        var noticed = new bool[cases];
        Parallel.For(0, copies, new ParallelOptions { MaxDegreeOfParallelism = copies }, copy =>
        {
            // Load overwrites a file inside its root, so each worker needs a content folder of its
            // own.
            string root = Path.Combine(dir.Path, $"content{copy}");
            CopyFolder(content, root);
            // With three copies, copy 1 takes cases 1, 4, 7 and so on. No index is shared between
            // workers, so the result arrays need no lock.
            for (int i = copy; i < cases; i += copies) (noticed[i], outcomes[i]) = Load(root, i, damage[i]);
        });

        // Picks the fault with the lowest case number, whichever worker finished first; with no
        // fault the default pair has a null text.
        var fault = outcomes.Select((o, i) => (o, i)).FirstOrDefault(f => f.o != null);
        if (fault.o != null) throw new Xunit.Sdk.XunitException(fault.o);
        int reported = noticed.Count(static r => r);
        output.WriteLine($"{cases} damaged content files in {clock.Elapsed.TotalSeconds:0.0} s: {reported} reported, {cases - reported} still valid (damage inside a string or a number)");
    }

    /// <summary>Loads the content with one file damaged: whether any error was reported, and what was wrong, if anything.</summary>
    private static (bool Reported, string? Fault) Load(string root, int i, (string File, byte[] Bytes, string How) damage)
    {
        string file = Path.Combine(root, damage.File);
        // Kept to restore the file in the finally block, so the next case in this copy again has
        // just one damaged file.
        byte[] original = File.ReadAllBytes(file);
        File.WriteAllBytes(file, damage.Bytes);
        IReadOnlyList<ContentProblem> problems;
        try
        {
            problems = ContentValidator.ValidateAll(GameContent.Open(root));
        }
        catch (Exception e)
        {
            // Returned as text and not rethrown, so the other cases still run and the message
            // names the file and its damage.
            return (false, $"case {i}: {damage.File} damaged by {damage.How}: the loader threw {e}");
        }
        finally
        {
            File.WriteAllBytes(file, original);
        }
        // Warnings do not count as reports; an error must carry a file name, or the case is a
        // fault.
        var errors = problems.Where(static p => !p.IsWarning).ToList();
        var unnamed = errors.FirstOrDefault(static p => string.IsNullOrWhiteSpace(p.File));
        return (errors.Count > 0, unnamed == null ? null : $"case {i} ({damage.File}, {damage.How}): {unnamed} names no file");
    }

    /// <summary>Many more cases through the file reader alone, where most byte damage is caught.</summary>
    [Fact]
    public void Every_damaged_content_file_reads_to_problems_that_name_it()
    {
        if (InChild.Ran(this)) return;
        // Another seed, so these cases do not repeat the damage sequence of the test above.
        var random = new Random(Seed + 1);
        using var dir = new TempFolder();
        string root = GameContentTests.ContentRoot();
        var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var clock = Stopwatch.StartNew();
        int reported = 0;
        const int cases = 4000;

        for (int i = 0; i < cases; i++)
        {
            string original = files[i % files.Length];
            string name = Path.GetFileName(original);
            string copy = Path.Combine(dir.Path, $"{i}-{name}");
            byte[] damaged = Damage.Apply(File.ReadAllBytes(original), random, out string how);
            File.WriteAllBytes(copy, damaged);
            ContentFile parsed;
            try
            {
                // The file name decides the reader, as prefabs and materials have their own. The
                // same name is passed in, and it is what each problem must carry below.
                parsed = name.EndsWith(".prefab.json", StringComparison.Ordinal) ? ContentFiles.LoadPrefab(copy, name)
                    : name == "materials.json" ? ContentFiles.LoadMaterials(copy, name)
                    : ContentFiles.Load(copy, name);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"case {i}: {name} damaged by {how}: the reader threw {e}");
            }
            File.Delete(copy);
            if (parsed.Problems.Count > 0) reported++;
            Assert.All(parsed.Problems, p => Assert.Equal(name, p.File));
        }
        output.WriteLine($"{cases} damaged content files read in {clock.Elapsed.TotalSeconds:0.0} s, {reported} with file problems");
        // More than 2000 of the 4000 cases must give problems; the rest may be damage that leaves
        // a valid file.
        Assert.True(reported > cases / 2, $"only {reported} of {cases} damaged files were noticed");
    }

    [Fact]
    public void A_content_file_with_bad_utf8_inside_a_string_is_a_problem_at_its_line()
    {
        if (InChild.Ran(this)) return;
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, "bad.part.json");
        File.WriteAllBytes(file, [.. Encoding.UTF8.GetBytes("{\n  \"objects\": [ { \"name\": \"A"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\" } ]\n}")]);

        var parsed = ContentFiles.Load(file, "bad.part.json");

        Assert.Equal("bad.part.json: line 2, column 28: the file is not valid UTF-8 text", Assert.Single(parsed.Problems).ToString());
    }

    /// <summary>
    /// Folders are made before files because File.Copy does not create them. The target must not
    /// hold the files already, since this form of File.Copy refuses to overwrite.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}

/// <summary>The ways a file gets damaged: flipped bytes, a cut-off end, a garbled stretch, a lost stretch.</summary>
internal static class Damage
{
    /// <summary>
    /// Pieces that upset JSON structure, numbers too large for an int such as 9999999999, and the
    /// "=", "#" and line break that matter in the save and settings files.
    /// </summary>
    private static readonly string[] Garbage = ["{", "}", "[", "]", "\"", ",", ":", "null", "true", "-", "1e999", "-0", "9999999999", "\\u0000", "\u00ff", "=", "\n", "#", " ", "NaN"];

    /// <summary>
    /// Works on a list copied from the input, so callers can damage the same sound bytes again and
    /// again. The order of the random draws is part of each case: adding or moving one changes all
    /// later cases of a seed.
    /// </summary>
    public static byte[] Apply(byte[] original, Random random, out string how)
    {
        var bytes = original.ToList();
        // The position lies inside the file; for an empty file it is 0, and the cases below then
        // remove nothing.
        int at = random.Next(Math.Max(1, bytes.Count));
        switch (random.Next(5))
        {
            case 0:
                int flips = random.Next(1, 4);
                // Each step inverts one bit of one byte. Two steps may hit the same bit and cancel
                // out, so a case can come out undamaged.
                for (int k = 0; k < flips && bytes.Count > 0; k++) bytes[random.Next(bytes.Count)] ^= (byte)(1 << random.Next(8));
                how = $"{flips} flipped bit(s)";
                break;
            case 1:
                // Position 0 leaves an empty file; position 40 keeps the first 40 bytes.
                bytes.RemoveRange(at, bytes.Count - at);
                how = $"cut off at byte {at}";
                break;
            case 2:
                // Cut to what is left after the position, so near the end fewer bytes go. The junk
                // need not be as long as the stretch it replaces, so the file may grow or shrink.
                int span = Math.Min(random.Next(1, 12), bytes.Count - at);
                var junk = Encoding.UTF8.GetBytes(Garbage[random.Next(Garbage.Length)]);
                bytes.RemoveRange(at, Math.Max(0, span));
                bytes.InsertRange(Math.Min(at, bytes.Count), junk);
                how = $"{span} byte(s) at {at} garbled";
                break;
            case 3:
                // Takes out up to 39 bytes and closes the gap, which can join two lines or drop a
                // bracket.
                int lost = Math.Min(random.Next(1, 40), bytes.Count - at);
                bytes.RemoveRange(at, Math.Max(0, lost));
                how = $"{lost} byte(s) at {at} lost";
                break;
            default:
                for (int k = 0; k < 8 && bytes.Count > 0; k++) bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                how = "8 random bytes";
                break;
        }
        return bytes.ToArray();
    }
}

internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path has its value here although
    /// it is declared below.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Twelve hex digits of a new GUID keep the folders of tests running side by side apart.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "coachline-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        // A file still held open, or a folder already gone, must not fail a test that has
        // otherwise passed; in the first case the folder may stay behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
