namespace Coachline.Engine.Ui;

/// <summary>The typefaces of the interface and the characters drawn from them; any other character shows as "?".</summary>
public static class FontGlyphs
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>Printable Latin-1, the typographic dashes, quotes and dots, the arrows, the check and cross marks, the filled and hollow stars.</summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026 })
        .Concat(Enumerable.Range(0x2190, 4))
        .Concat(new[] { 0x2713, 0x2714, 0x2717, 0x2718, 0x2605, 0x2606 })
        .ToArray();

    private static readonly HashSet<int> Loaded = new(Codepoints);

    public static bool IsLoaded(int codepoint) => Loaded.Contains(codepoint);
}
