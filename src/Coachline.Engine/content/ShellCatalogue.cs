namespace Coachline.Engine.Content;

/// <summary>
/// What the shell provides that content names, by kind (the clips it can play): a string field marked
/// <see cref="ShellNameAttribute"/> must hold one of the names of its kind, or be empty. A kind the shell
/// gave no names for is not checked (the engine's own tests build scenes without a shell).
/// </summary>
public sealed class ShellCatalogue
{
    public const string Clip = "clip";

    private readonly Dictionary<string, HashSet<string>> kinds = new(StringComparer.Ordinal);

    public ShellCatalogue With(string kind, IEnumerable<string> names)
    {
        kinds[kind] = new HashSet<string>(names, StringComparer.Ordinal);
        return this;
    }

    /// <summary>Why the name is not one the shell provides, or null when it is (or the kind is not checked).</summary>
    public string? Refuse(string kind, string name)
    {
        if (name.Length == 0 || !kinds.TryGetValue(kind, out var names) || names.Contains(name)) return null;
        string? near = names.Where(n => Distance(n, name) <= 2).OrderBy(n => Distance(n, name)).ThenBy(n => n, StringComparer.Ordinal).FirstOrDefault();
        return near != null ? $"no {kind} named \"{name}\"; did you mean \"{near}\"?" : $"no {kind} named \"{name}\"";
    }

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}

/// <summary>A string field that names something of the shell's (<see cref="ShellCatalogue"/>): the content check looks it up.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ShellNameAttribute(string kind) : Attribute
{
    public string Kind { get; } = kind;
}
