namespace Coachline.Platform.Content;

/// <summary>Loads every scene of the build list without starting any, and gathers their problems.</summary>
public static class ContentValidator
{
    /// <summary>Every problem of every scene; a missing test-drive scene is only a warning.</summary>
    public static IReadOnlyList<ContentProblem> ValidateAll(string contentRoot)
    {
        var source = new ContentSceneSource(contentRoot);
        var engine = new Engine(source);
        var all = new List<ContentProblem>();
        for (int i = 0; i < source.BuildList.Count; i++)
        {
            string name = source.BuildList[i];
            string file = SceneLoader.SceneFile(source.ContentRoot, name);
            if (name == ContentSceneSource.TestDrive && !File.Exists(file))
            {
                all.Add(new ContentProblem(SceneLoader.DisplayPath(source.ContentRoot, file), null, null, "the test-drive scene has no file yet", IsWarning: true));
                continue;
            }
            all.AddRange(source.Load(new Scene(name, i, engine)).All);
        }
        return all;
    }

    /// <summary>Prints every problem and returns the process exit code: 0 when nothing is wrong, 2 otherwise.</summary>
    public static int Run(string contentRoot, TextWriter output)
    {
        var problems = ValidateAll(contentRoot);
        foreach (var problem in problems) output.WriteLine(problem);
        int errors = problems.Count(static p => !p.IsWarning);
        output.WriteLine(errors == 0 ? "content is valid" : $"{errors} content problem(s)");
        return errors == 0 ? 0 : 2;
    }
}
