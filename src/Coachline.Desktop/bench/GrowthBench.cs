using System.Globalization;
using Coachline.Progress;

namespace Coachline.Desktop.Bench;

/// <summary>
/// `--bench growth`: level 1, the densest, played by the autopilot in the chase view with 1x, 2x and 4x
/// its traffic and street furniture (<see cref="GrownContent"/>), to show how the physics step and the
/// game's own work per frame grow with what is in the streets.
/// </summary>
internal sealed class GrowthBench
{
    private static readonly int[] Factors = { 1, 2, 4 };
    private const int Level = 1;

    private readonly RenderBench bench;
    private readonly SwitchableSource source;
    private readonly string workFolder;
    private readonly int frames;
    private readonly TextWriter output;

    public GrowthBench(RenderBench bench, SwitchableSource source, string workFolder, int frames, TextWriter output)
    {
        this.bench = bench;
        this.source = source;
        this.workFolder = workFolder;
        this.frames = frames;
        this.output = output;
    }

    public int Run()
    {
        output.WriteLine($"level {Level}, {frames} frames each");
        output.WriteLine("growth  cars  colliders   fps  p99 ms  physics step us (mean)  tick p99 ms  work p99 ms  bytes/frame");
        var original = source.Inner;
        foreach (int factor in Factors)
        {
            source.Inner = factor == 1 ? original
                : GameContent.Open(GrownContent.Make(GameFolders.Content, Path.Combine(workFolder, $"content-{factor}x"), factor));
            var f = bench.Drive(Level, frames);
            if (f == null) return 1;
            double stepMean = f.Steps > 0 ? f.StepMicroseconds / f.Steps : 0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{factor + "x",6} {f.Cars,5} {f.Colliders,10} {f.Frames.MeanFramesPerSecond,5:0.0} {f.Frames.Percentile(99) * 1000,7:0.0} {stepMean,23:0} {f.Tick.Percentile(99) * 1000,12:0.00} {f.Work.Percentile(99) * 1000,12:0.00} {(f.SteadyFrames > 0 ? f.SteadyBytes / f.SteadyFrames : 0),12}"));
        }
        source.Inner = original;
        return 0;
    }
}

/// <summary>A scene source whose content folder can be swapped between scene starts.</summary>
internal sealed class SwitchableSource(ISceneSource inner) : ISceneSource
{
    public ISceneSource Inner { get; set; } = inner;
    public IReadOnlyList<string> BuildList => Inner.BuildList;
    public void Build(Scene scene) => Inner.Build(scene);
    public IReadOnlyList<InputAction> Actions => Inner.Actions;
}
