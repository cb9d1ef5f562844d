using System.Globalization;
using System.Text;

namespace Coachline.Services;

/// <summary>
/// The player's settings: music, effects and engine volume, driving controls, fullscreen and quality level.
/// Kept in settings.txt beside the progress file ("key = value" lines, written atomically); of a damaged
/// file the lines that read well are kept and the file is set aside. One instance is provided on the engine; the host
/// applies volume, fullscreen and quality when <see cref="Changed"/> is raised.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.txt";
    /// <summary>The quality level follows the installed memory.</summary>
    public const int AutoQuality = -1;
    public const int VolumeStep = 10;

    private const string MusicKey = "music";
    private const string EffectsKey = "effects";
    private const string EngineKey = "engine";
    private const string ControlsKey = "controls";
    private const string OnScreenKey = "onscreen";
    private const string FullscreenKey = "fullscreen";
    private const string QualityKey = "quality";
    private const string AutoWord = "auto";
    /// <summary>"bind.Pause = Escape P PadStart": the keys and pad buttons of one action.</summary>
    private const string BindPrefix = "bind.";

    private GameEngine? engine;

    /// <summary>Settings that live in memory only (tests, tools).</summary>
    public GameSettings() => Watched();

    private GameSettings(string path)
    {
        FilePath = path;
        writes = new WriteState(path, "Your settings");
    }

    private readonly WriteState? writes;

    /// <summary>Call once the file has been read, so that reading it does not write it back.</summary>
    private GameSettings Watched()
    {
        Bindings.Changed += () => Update(() => { });
        return this;
    }

    public string? FilePath { get; }
    /// <summary>Why the last write did not reach the disk, or null when the settings are saved.</summary>
    public string? WriteProblem => heldBack ?? writes?.Problem;
    /// <summary>0 to 100.</summary>
    public int MusicPercent { get; private set; } = 80;
    /// <summary>0 to 100.</summary>
    public int EffectsPercent { get; private set; } = 100;
    /// <summary>0 to 100: the buses' engines, apart from the other effects.</summary>
    public int EnginePercent { get; private set; } = 80;
    public float MusicVolume => MusicPercent / 100f;
    public float EffectsVolume => EffectsPercent / 100f;
    public float EngineVolume => EnginePercent / 100f;
    public ControlMode ControlMode { get; private set; } = ControlMode.TouchButtons;
    /// <summary>When the on-screen driving controls are drawn: "automatic" (once the mouse or a touch uses them), "always" or "never".</summary>
    public OnScreenControls OnScreenControls { get; private set; } = OnScreenControls.Automatic;
    public bool Fullscreen { get; private set; }
    /// <summary><see cref="AutoQuality"/>, or a level 0 to 3.</summary>
    public int QualityLevel { get; private set; } = AutoQuality;
    /// <summary>The player's steering, throttle, camera, interface and rules options (<see cref="OptionSetting.All"/>).</summary>
    public PlayerOptions Options { get; } = new();
    /// <summary>The player's keys; every change is written at once.</summary>
    public KeyBindings Bindings { get; } = new(PlayerActions.All);

    public event Action<GameSettings>? Changed;

    /// <summary>Reads the settings file beside the progress file, or keeps them in memory for a store without a file.</summary>
    public static GameSettings BesideStore(ProgressStore store)
    {
        if (store.FilePath == null) return new GameSettings();
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(store.FilePath))!;
        return Load(System.IO.Path.Combine(folder, FileName));
    }

    /// <summary>
    /// Reads the file, keeping every line that reads well; a damaged file (or anything but a small regular
    /// file under its name) is set aside and the rest written back. One that cannot be set aside is left
    /// as it is and not written over: this run keeps the settings in memory.
    /// </summary>
    public static GameSettings Load(string path)
    {
        var settings = new GameSettings(path);
        AtomicFile.RemoveLeftovers(path);
        if (!File.Exists(path)) return settings.Watched();
        var damaged = new List<string>();
        if (FileKind.ReadSmallText(path, ProgressStore.MaxFileBytes, out string? unreadable) is string text) settings.Read(text, damaged);
        else damaged.Add(unreadable!);
        string? shared = settings.SharedKeys();
        if (damaged.Count == 0)
        {
            if (shared != null) PlayerNotice.Tell($"In {path}, {shared}.", isProblem: true);
            return settings.Watched();
        }
        if (AtomicFile.SetAside(path, out string? notMoved) is not string aside)
        {
            settings.heldBack = $"{path} (it is damaged and could not be set aside: {notMoved})";
            PlayerNotice.Tell($"The settings file {path} is damaged ({damaged[0]}) and could not be set aside ({notMoved}); it is left as it is, and this time your settings are kept in memory only.", isProblem: true);
            return settings.Watched();
        }
        settings.Save();
        PlayerNotice.Tell($"The settings file {path} was damaged ({damaged[0]}); it was set aside as {aside}, the settings that read well are kept and the others are back to their defaults{(shared != null ? "; " + shared : "")}.", isProblem: true);
        return settings.Watched();
    }

    /// <summary>Why the file is not written this run: it is damaged and could not be set aside.</summary>
    private string? heldBack;

    /// <summary>The settings provided on the engine; settings in memory are provided when there are none.</summary>
    public static GameSettings Of(GameEngine engine) => engine.Get<GameSettings>() ?? new GameSettings().Install(engine);

    /// <summary>Provides the settings on the engine and applies the chosen controls and quality at every scene start.</summary>
    public GameSettings Install(GameEngine target)
    {
        engine = target;
        target.Provide(this);
        target.Provide(Options);
        target.Input.Bindings = Bindings;
        target.SceneStarted += ApplyToScene;
        return this;
    }

    public void SetMusicPercent(int percent) => Update(() => MusicPercent = Math.Clamp(percent, 0, 100));
    public void SetEffectsPercent(int percent) => Update(() => EffectsPercent = Math.Clamp(percent, 0, 100));
    public void SetEnginePercent(int percent) => Update(() => EnginePercent = Math.Clamp(percent, 0, 100));

    /// <summary>The three volumes into the mix that the host plays.</summary>
    public void ApplyVolumes(AudioMix mix)
    {
        mix.MusicVolume = MusicVolume;
        mix.EffectsVolume = EffectsVolume;
        mix.EngineVolume = EngineVolume;
    }
    public void SetControlMode(ControlMode mode) => Update(() => ControlMode = mode);
    public void SetOnScreenControls(OnScreenControls when) => Update(() => OnScreenControls = when);
    public void SetFullscreen(bool on) => Update(() => Fullscreen = on);

    /// <summary>Steps one of the options up or down and writes the settings.</summary>
    public void ChangeOption(OptionSetting option, int direction) => Update(() => option.Change(Options, direction));

    public void SetQualityLevel(int level)
    {
        Update(() => QualityLevel = Math.Clamp(level, AutoQuality, QualitySettings.LevelCount - 1));
        if (engine != null) engine.Quality.Level = EffectiveQuality(engine);
    }

    /// <summary>The level in force: the chosen one, or the one the installed memory calls for.</summary>
    public int EffectiveQuality(GameEngine on) =>
        QualityLevel == AutoQuality ? QuaityChange.LevelFor(on.Device.InstalledMemoryMb) : QualityLevel;

    public string Write()
    {
        var text = new StringBuilder("# Coachline settings: one key = value per line\n");
        text.Append(MusicKey).Append(" = ").Append(MusicPercent.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append(EffectsKey).Append(" = ").Append(EffectsPercent.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append(EngineKey).Append(" = ").Append(EnginePercent.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append(ControlsKey).Append(" = ").Append(ControlMode).Append('\n');
        text.Append(OnScreenKey).Append(" = ").Append(OnScreenControls.ToString().ToLowerInvariant()).Append('\n');
        text.Append(FullscreenKey).Append(" = ").Append(Fullscreen ? "true" : "false").Append('\n');
        text.Append(QualityKey).Append(" = ").Append(QualityLevel == AutoQuality ? AutoWord : QualityLevel.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var option in OptionSetting.All)
            text.Append(option.Key).Append(" = ").Append(option.Stored(Options)).Append('\n');
        foreach (var action in Bindings.Actions.Select(a => a.Name))
            text.Append(BindPrefix).Append(action).Append(" = ")
                .AppendJoin(' ', Bindings.KeysOf(action).Concat(Bindings.PadOf(action))).Append('\n');
        return text.ToString();
    }

    private void Update(Action change)
    {
        change();
        Save();
        Changed?.Invoke(this);
    }

    /// <summary>A write that fails keeps the settings in force, tells the player once and is tried again with the next change.</summary>
    private void Save()
    {
        if (FilePath == null || heldBack != null) return;
        try
        {
            AtomicFile.Write(FilePath, Write());
            writes!.Succeeded();
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            writes!.Failed(e);
        }
    }

    private void ApplyToScene(Scene scene)
    {
        if (QualityLevel != AutoQuality) scene.Engine.Quality.Level = QualityLevel;
        var controls = new List<VehicleControls>();
        scene.FindComponents(controls);
        foreach (var c in controls)
        {
            c.SetControlMode(ControlMode);
            c.Showing = OnScreenControls;
        }
    }

    /// <summary>Unknown keys are skipped, so an older game reads a newer file; a line that does not read is damage.</summary>
    private void Read(string text, List<string> damaged)
    {
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            try
            {
                ReadLine(line, lineNo);
            }
            catch (FormatException e)
            {
                damaged.Add(e.Message);
            }
        }
    }

    private void ReadLine(string line, int lineNo)
    {
        int eq = line.IndexOf('=');
        if (eq <= 0) throw new FormatException($"line {lineNo}: expected \"key = value\"");
        string key = line[..eq].Trim();
        string value = line[(eq + 1)..].Trim();
        switch (key)
        {
            case MusicKey: MusicPercent = Percent(value, lineNo); break;
            case EffectsKey: EffectsPercent = Percent(value, lineNo); break;
            case EngineKey: EnginePercent = Percent(value, lineNo); break;
            case ControlsKey: ControlMode = Enum.TryParse<ControlMode>(value, out var mode) && Enum.IsDefined(mode) ? mode : throw Bad(lineNo, key, value); break;
            case OnScreenKey: OnScreenControls = Enum.TryParse<OnScreenControls>(value, ignoreCase: true, out var when) && Enum.IsDefined(when) && !int.TryParse(value, out _) ? when : throw Bad(lineNo, key, value); break;
            case FullscreenKey: Fullscreen = bool.TryParse(value, out bool on) ? on : throw Bad(lineNo, key, value); break;
            case QualityKey: QualityLevel = Quality(value, lineNo); break;
            case not null when OptionSetting.All.FirstOrDefault(o => o.Key == key) is { } option:
                if (!option.TryRead(Options, value)) throw Bad(lineNo, key, value);
                break;
            case not null when key.StartsWith(BindPrefix, StringComparison.Ordinal) && Bindings.IsAction(key[BindPrefix.Length..]):
                string action = key[BindPrefix.Length..];
                if (Bindings.Set(action, value.Split(' ', StringSplitOptions.RemoveEmptyEntries)) is string refused)
                    throw new FormatException($"line {lineNo}: {refused}, so {Bindings.LabelOf(action)} keeps {Bindings.DescribeKeys(action)}");
                break;
        }
    }

    /// <summary>The keys that serve two actions, as a sentence for the player, or null.</summary>
    private string? SharedKeys()
    {
        var shared = Bindings.Shared();
        if (shared.Count == 0) return null;
        return $"{(shared.Count == 1 ? "a key serves" : "keys serve")} two actions: {string.Join(", ", shared)} (Settings, then Keys changes them)";
    }

    private static int Percent(string value, int lineNo) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 100 ? p : throw Bad(lineNo, "volume", value);

    private static int Quality(string value, int lineNo)
    {
        if (value == AutoWord) return AutoQuality;
        return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int q) && q < QualitySettings.LevelCount
            ? q : throw Bad(lineNo, QualityKey, value);
    }

    private static FormatException Bad(int lineNo, string key, string value) => new($"line {lineNo}: \"{value}\" is not a valid {key}");
}
