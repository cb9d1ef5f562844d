/*
 * Walks the JSON files under the content folder and compares each number that has a decimal point
 * with the shortest text that gives the same single-precision value. Numbers supplies the raw text
 * as written, and the test collects each mismatch with its file before it fails, so one run lists
 * them all.
 */
using System.Globalization;
using System.Text.Json;

namespace Coachline.Tests.Content;

/// <summary>Content numbers are read as single-precision values: each file writes them as briefly as they read back.</summary>
public sealed class ContentNumberTests
{
    /// <summary>
    /// Content files may hold comments and trailing commas, both of which the parser rejects by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    [Fact]
    public void EveryFractionIsWrittenInItsShortestForm()
    {
        string root = GameContentTests.ContentRoot();
        var longer = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file), Options);
            // Numbers is lazy and reads from the document, so the loop has to finish before the
            // using disposes it. Integers have no point and are passed over.
            foreach (string written in Numbers(document.RootElement).Where(static n => n.Contains('.')))
            {
                // The cast drops what a float cannot hold, and ToString gives the shortest text
                // that reads back the same: 0.50 becomes 0.5, 2.0 becomes 2 and 0.30000001 becomes
                // 0.3.
                string shortest = ((float)double.Parse(written, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
                if (written != shortest) longer.Add($"{Path.GetRelativePath(root, file)}: {written} is {shortest}");
            }
        }

        Assert.Empty(longer);
    }

    /// <summary>
    /// Goes down through arrays and objects by calling itself. Strings, booleans and nulls yield
    /// nothing.
    /// </summary>
    private static IEnumerable<string> Numbers(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number => [element.GetRawText()],
        JsonValueKind.Array => element.EnumerateArray().SelectMany(Numbers),
        JsonValueKind.Object => element.EnumerateObject().SelectMany(p => Numbers(p.Value)),
        _ => [],
    };
}
