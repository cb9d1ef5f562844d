namespace Coachline.Platform;

/// <summary>An animation state machine driven by boolean flags by name.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> flags = new();

    public Animator SetBool(string name, bool value)
    {
        flags[name] = value;
        return this;
    }

    public bool GetBool(string name) => flags.TryGetValue(name, out bool v) && v;
}
