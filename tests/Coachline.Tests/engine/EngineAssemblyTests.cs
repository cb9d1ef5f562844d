namespace Coachline.Tests.Engine;

/// <summary>The engine knows nothing of the game or the shell that run on it.</summary>
public class EngineAssemblyTests
{
    [Fact]
    public void TheEngineReferencesNoAssemblyOfTheGame()
    {
        var references = typeof(GameEngine).Assembly.GetReferencedAssemblies().Select(static a => a.Name!);

        Assert.DoesNotContain(references, static name => name.StartsWith("Coachline", StringComparison.Ordinal));
    }

    /// <summary>A folder, and the namespaces its sources may name: the engine only its own, the driving the engine's too.</summary>
    [Theory]
    [InlineData("src/Coachline.Engine", "Engine")]
    [InlineData("src/Coachline/driving", "Engine|Driving")]
    public void NoSourceNamesANamespaceAboveIt(string folder, string allowed)
    {
        string root = Path.Combine(RepositoryRoot(), folder);
        var above = new System.Text.RegularExpressions.Regex($@"\bCoachline\.(?!(?:{allowed})\b)\w+");
        var offenders = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(static f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Where(f => above.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(root, f));

        Assert.Empty(offenders);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Coachline.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Coachline.sln above the test binaries");
    }
}
