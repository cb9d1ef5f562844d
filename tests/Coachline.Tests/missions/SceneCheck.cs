/*
 * Turns short texts into expected states of the level's objects, then sets or asserts those states
 * on a running game. SetOpposite puts an object in the state that Verify would reject, so a Verify
 * that passes later shows that something changed it in between. Both find the object through
 * Target.
 */
using Coachline.Tests.Level;

namespace Coachline.Tests.Missions;

/// <summary>
/// One expected state of a catalogue object, written "object=on|off", "object=playing",
/// "object.flag=true|false"; "array#3" names entry 3.
/// </summary>
public sealed record SceneCheck(string Field, int Index, string? Flag, string State)
{
    /// <summary>
    /// "array#3.flag=true" gives field "array", index 3, flag "flag" and state "true". The text
    /// must contain "="; without "#" the index is -1.
    /// </summary>
    public static SceneCheck Parse(string text)
    {
        var (target, state) = (text[..text.IndexOf('=')], text[(text.IndexOf('=') + 1)..]);
        string? flag = target.Contains('.') ? target[(target.IndexOf('.') + 1)..] : null;
        string field = flag == null ? target : target[..target.IndexOf('.')];
        int index = -1;
        if (field.Contains('#')) { index = int.Parse(field[(field.IndexOf('#') + 1)..], System.Globalization.CultureInfo.InvariantCulture); field = field[..field.IndexOf('#')]; }
        return new SceneCheck(field, index, flag, state);
    }

    /// <summary>
    /// Field must name a public field of GamePlay, and one holding a GameObject array when an index
    /// is given.
    /// </summary>
    private object Target(GamePlayScene game)
    {
        var value = typeof(Coachline.Level.GamePlay).GetField(Field)!.GetValue(game.Director)!;
        return Index >= 0 ? ((GameObject[])value)[Index] : value;
    }

    public static SceneCheck[] ParseAll(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();

    public void SetOpposite(GamePlayScene game)
    {
        // The flagged case has to stand before the plain one, which would otherwise match every
        // GameObject and switch it on or off.
        switch (Target(game))
        {
            case AudioSource source: source.Stop(); break;
            case GameObject o when Flag != null: o.GetComponent<Animator>()!.SetBool(Flag, State != "true"); break;
            case GameObject o: o.SetActive(State != "on"); break;
        }
    }

    public void Verify(GamePlayScene game)
    {
        string name = Index >= 0 ? $"{Field}[{Index}]" : Field;
        switch (Target(game))
        {
            case AudioSource source: Assert.True(source.IsPlaying, $"{name} should play"); break;
            case GameObject o when Flag != null:
                Assert.True(o.GetComponent<Animator>()!.GetBool(Flag) == (State == "true"), $"{name} flag {Flag} should be {State}");
                break;
            case GameObject o: Assert.True(o.ActiveSelf == (State == "on"), $"{name} should be {State}"); break;
        }
    }
}
