namespace Coachline.Engine.Device;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>Installed memory in megabytes.</summary>
    int InstalledMemoryMb { get; }
    /// <summary>One short rumble of the gamepad, where one is connected.</summary>
    void Vibrate();
    /// <summary>Hands a web address to the desktop's opener; false when it was refused.</summary>
    bool OpenLink(string url);
}

/// <summary>The device of headless runs and tests: fixed memory, and a record of what was asked.</summary>
public sealed class HeadlessDevice : IDevice
{
    public int InstalledMemoryMb { get; set; } = 8192;
    public int Vibrations { get; private set; }
    public List<string> OpenedLinks { get; } = new();

    public void Vibrate() => Vibrations++;

    public bool OpenLink(string url)
    {
        OpenedLinks.Add(url);
        return true;
    }
}
