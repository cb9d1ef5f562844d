using Coachline.Menu;
using Coachline.Progress;

namespace Coachline.Level;

/// <summary>
/// Writes the route of the level being played on the bus's destination boards (the <see cref="TextPlate"/>s
/// "Text" under "Body/Destination" and "Body/RearSign"): entry N-1 of <see cref="Routes"/> for level N (the menu's chosen level), the front
/// board the number and the destination, the rear one the number alone.
/// </summary>
public sealed class DestinationBoard : Component
{
    /// <summary>One a level: the route number, a space, the destination ("12 Central Station").</summary>
    public string[] Routes = Array.Empty<string>();

    protected override void OnEnable()
    {
        var body = GameObject.FindChild("Body");
        var front = body?.FindChild("Destination")?.FindChild("Text")?.GetComponent<TextPlate>();
        var rear = body?.FindChild("RearSign")?.FindChild("Text")?.GetComponent<TextPlate>();
        // the chosen level when the bus runs one; out of the career (the test yard) it is not in service
        int level = Scene.Name == SceneNames.GamePlay ? MainMenu.leveling : -1;
        string route = level >= 0 && level < Routes.Length ? Routes[level] : "Not in service";
        if (front != null) front.Text = route;
        if (rear != null)
        {
            int space = route.IndexOf(' ');
            rear.Text = space > 0 && char.IsDigit(route[0]) ? route[..space] : route;
        }
    }
}
