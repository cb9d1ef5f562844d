using System.Globalization;
using Coachline.AudioReport;

// audio-report [--engine-band LOW-HIGH] FILE.wav...  (each FILE.wav's drive log is FILE.csv beside it)
// Prints, per file: clipped samples, peak, loudness (integrated and per half minute), the music's shortest
// repeat and how the engine's tone follows the logged speed; then the checks over all files.
// The repeat is looked for in music/FILE.wav beside it when there is one: the same run with the effects and
// the engine at 0, so the music's own repeats are not hidden under what plays over it.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// audio-report --spectrogram FILE.wav OUT.ppm [FROM TO [LOW HIGH]]: a picture of seconds FROM-TO, LOW-HIGH Hz
if (args.Length >= 3 && args[0] == "--spectrogram")
{
    double Arg(int i, double otherwise) => args.Length > i ? double.Parse(args[i], CultureInfo.InvariantCulture) : otherwise;
    Spectrogram.Write(Wav.Read(args[1]), args[2], Arg(3, 0), Arg(4, 60), Arg(5, 30), Arg(6, 8000));
    return 0;
}

// the buses' engines fire at 26 to 36 Hz at idle and up to 2.6 times that at the top speed
var band = new EngineBand(24, 100);
var files = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--engine-band" && i + 1 < args.Length)
    {
        var parts = args[++i].Split('-');
        band = new EngineBand(double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }
    else files.Add(args[i]);
}
if (files.Count == 0)
{
    Console.Error.WriteLine("usage: audio-report [--engine-band LOW-HIGH] FILE.wav... (the drive log FILE.csv beside each)");
    return 2;
}

var reports = new List<(string Name, Report Report)>();
var mixOnly = new List<string>();
Console.WriteLine("file           secs  clipped   peak   LUFS  repeat s  match<30s  engine r (windows)  LUFS per half minute");
foreach (string path in files)
{
    var wav = Wav.Read(path);
    string logPath = Path.ChangeExtension(path, ".csv");
    var log = File.Exists(logPath) ? DriveLog.Read(logPath) : null;
    string name = Path.GetFileNameWithoutExtension(path);
    string musicPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "music", name + ".wav");
    if (!File.Exists(musicPath)) mixOnly.Add(name);
    var r = Analysis.Run(wav, File.Exists(musicPath) ? Wav.Read(musicPath) : null, log, band);
    reports.Add((name, r));
    string repeat = r.RepeatSeconds is double s ? $"{s,8:0.0}" : $"  >{r.SearchedUpTo,5:0}";
    if (r.RepeatSeconds != null && Environment.GetEnvironmentVariable("AUDIO_REPORT_TONES") == "1") Console.WriteLine($"  repeat found from {r.RepeatAt:0.0} s");
    string engine = r.EngineCorrelation is double c ? $"{c,6:0.00} ({r.EngineWindows,4})" : "     - (   0)";
    Console.WriteLine($"{name,-12} {r.Seconds,6:0} {r.Clipped,8} {r.Peak,6:0.000} {r.Loudness,6:0.0}  {repeat}  {r.BestMatchUnder30,8:0.00}  {engine,-18}  " +
        string.Join(' ', r.HalfMinutes.Select(h => h.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
}

if (mixOnly.Count > 0) Console.WriteLine($"repeat looked for in the whole mix (no music/ file beside it): {string.Join(' ', mixOnly)}");

if (reports.Count > 0)
{
    long clipped = reports.Sum(r => r.Report.Clipped);
    double shortest = reports.Min(r => r.Report.RepeatSeconds ?? r.Report.SearchedUpTo);
    double weakest = reports.Min(r => r.Report.EngineCorrelation ?? 0);
    double spread = reports.Max(r => r.Report.Loudness) - reports.Min(r => r.Report.Loudness);
    bool ok = true;
    void Check(bool pass, string what)
    {
        ok &= pass;
        Console.WriteLine($"{(pass ? "pass" : "FAIL")}  {what}");
    }
    Console.WriteLine();
    Check(clipped == 0, $"clipped samples in all: {clipped} (0 wanted)");
    Check(shortest >= 30, $"shortest music repeat: {shortest:0.0} s (30 s or more wanted)");
    Check(weakest >= 0.9, $"weakest engine tone / speed correlation: {weakest:0.00} (0.9 or more wanted)");
    Check(spread <= 3, $"loudness from file to file: {reports.Min(r => r.Report.Loudness):0.0} to {reports.Max(r => r.Report.Loudness):0.0} LUFS, spread {spread:0.0} dB (3 dB or less wanted)");
    return ok ? 0 : 1;
}
return 0;
