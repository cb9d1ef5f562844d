/*
 * Checks the main menu: which level buttons open, the start-up and button events, the delayed move
 * to the level, links, quitting and the loading screen. The nested Menu class builds a scene in
 * code, seeds the store first and starts it through FrontWorld, whose journal records ad calls and
 * analytics events in order. Level choice and score pass through static fields of MainMenu, so the
 * class shares a test collection with others that use them.
 */
using Coachline.Engine.Device;
using Coachline.Tests.Support;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Services;

namespace Coachline.Tests.Menu;

[Collection(CrossSceneState.Name)]
public sealed class MainMenuTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so each
    /// test gets device services of its own.
    /// </summary>
    public void Dispose() => services.Dispose();

    /// <summary>Levels 2 to 15 as the menu scene lays them out: entry 4 (level 6) open from the start, the rest locked.</summary>
    private sealed class Menu
    {
        public readonly FrontWorld Front;
        public MainMenu Component = null!;
        public GameObject Loading = null!;
        public readonly List<GameObject> Buttons = new();
        public readonly List<Text> Labels = new();

        /// <summary>
        /// The store is filled before FrontWorld.Start because the menu reads unlocks and the score
        /// while starting.
        /// </summary>
        public Menu(Action<ProgressStore>? storeSetup = null, bool withAds = true)
        {
            var store = new ProgressStore();
            storeSetup?.Invoke(store);
            Front = FrontWorld.Start(SceneNames.MainMenu, Build, withAds, store);
        }

        private void Build(Scene s)
        {
            var root = s.CreateObject("Menu");
            Loading = s.CreateObject("Loading", root, active: false);
            for (int i = 0; i < 14; i++)
            {
                // The array index and the level number differ by two: entry 0 is Level2 and entry
                // 13 is Level15.
                var button = s.CreateObject("Level" + (i + 2), root);
                button.AddComponent<Button>().Interactable = i == 4;
                // Must stay the button's first child, because Unlocked reads the lock through
                // GetChild(0).
                s.CreateObject("Lock", button, active: i != 4);
                Buttons.Add(button);
            }
            for (int i = 0; i < 2; i++) Labels.Add(s.CreateObject("Score" + i, root).AddComponent<Text>());
            Component = root.AddComponent<MainMenu>();
            Component.loading = Loading;
            Component.levels = Buttons.ToArray();
            // The gap in the middle checks that the menu skips a missing label and still fills the
            // one after it.
            Component.scoreTexts = new Text?[] { Labels[0], null, Labels[1] };
        }

        /// <summary>
        /// Counts a button as open only when it can be pressed and its lock is hidden, so a
        /// half-updated button is left out. The indexes come out in rising order, as the expected
        /// arrays list them.
        /// </summary>
        public int[] Unlocked() => Enumerable.Range(0, Buttons.Count)
            .Where(i => Buttons[i].GetComponent<Button>()!.Interactable && !Buttons[i].GetChild(0).ActiveSelf).ToArray();
    }

    /// <summary>
    /// Stored keys and the entries expected to be open. LevelsN opens entry N when it holds exactly
    /// 1, so a 2 leaves it locked. Levels14 has no button, as the entries end at 13, and must be
    /// ignored. Entry 4 appears in each row because it is open from the start.
    /// </summary>
    public static TheoryData<string, int[]> UnlockCases => new()
    {
        { "", new[] { 4 } },
        { "Levels3=1", new[] { 3, 4 } },
        { "Levels2=2", new[] { 4 } },
        { "Levels0=1 Levels1=1 Levels2=1 Levels3=1", new[] { 0, 1, 2, 3, 4 } },
        { "Levels5=1 Levels13=1 Levels14=1", new[] { 4, 5, 13 } },
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void Level_buttons_open_for_completed_levels_only_and_the_first_of_each_group_stays_open(string stored, int[] open)
    {
        var menu = new Menu(store =>
        {
            foreach (var pair in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                store.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
        });

        Assert.Equal(open, menu.Unlocked());
        Assert.True(menu.Buttons[4].GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Start_shows_the_stored_total_on_every_label_then_asks_for_the_top_banners_then_reports_the_menu()
    {
        var menu = new Menu(store => store.SetInt("Sco", 12300));

        Assert.All(menu.Labels, l => Assert.Equal("12300", l.Value));
        Assert.Equal(12300, MainMenu.gameScore);
        // The order matters as well as the content: old banners are hidden before the two top ones
        // are requested, and the menu event comes last.
        Assert.Equal(new[] { "HideAllBanners", "ShowBannerTopLeft", "ShowBannerTopRight", "USER ENTERED IN MAIN MENU" }, menu.Front.Journal);
    }

    [Fact]
    public void Without_an_ad_service_the_menu_starts_with_its_event_alone()
    {
        // With no ad service present, start-up must still finish and fill the labels, here with 0
        // from an empty store.
        var menu = new Menu(withAds: false);

        Assert.Equal(new[] { "USER ENTERED IN MAIN MENU" }, menu.Front.Journal);
        Assert.All(menu.Labels, l => Assert.Equal("0", l.Value));
    }

    [Fact]
    public void Choosing_a_level_shows_the_loading_screen_and_the_ads_at_once_and_loads_the_level_five_seconds_later()
    {
        var menu = new Menu();
        menu.Front.Journal.Clear();

        menu.Component.selectlevel(7);

        Assert.True(menu.Loading.ActiveSelf);
        Assert.Equal(7, MainMenu.leveling);
        Assert.Equal(new[] { "HideAllBanners", "ShowAdaptiveBannerTop", "ShowInterstitial", "ShowRectangleBottomLeft", "USER CLICKED LEVEL BUTTON" },
            menu.Front.Journal);
        // 299 frames must not be enough and the 300th must switch the scene: five seconds at sixty
        // frames a second.
        menu.Front.World.Frames(299);
        Assert.Equal(SceneNames.MainMenu, menu.Front.Scene.Name);
        menu.Front.World.Frames(1);
        Assert.Equal(SceneNames.GamePlay, menu.Front.Scene.Name);
    }

    [Fact]
    public void A_second_level_button_during_the_wait_sets_the_level_that_is_played()
    {
        var menu = new Menu();
        menu.Component.selectlevel(2);
        menu.Front.World.Seconds(2);
        menu.Component.selectlevel(9);

        // Two seconds have passed already, so these three complete the five counted from the first
        // press. The second press changes the level but does not restart the wait.
        menu.Front.World.Seconds(3);

        Assert.Equal(SceneNames.GamePlay, menu.Front.Scene.Name);
        Assert.Equal(9, MainMenu.leveling);
    }

    /// <summary>
    /// Accepts absolute http and https addresses that have a host, whatever the case of the scheme.
    /// Other schemes, addresses without a scheme or host, file paths, and text with a space or line
    /// break are refused.
    /// </summary>
    [Theory]
    [InlineData("https://coachline.example/more", true)]
    [InlineData("http://coachline.example/", true)]
    [InlineData("HTTPS://COACHLINE.EXAMPLE/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("coachline.example/more", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData("https://coachline.example/a b", false)]
    [InlineData("https://coachline.example/\n--help", false)]
    [InlineData("https:///nohost", false)]
    public void Links_open_only_web_addresses(string link, bool opened)
    {
        var menu = new Menu();
        var device = (HeadlessDevice)menu.Front.Engine.Device;
        // Empties the recent log so that a "Refused" line found below comes from this call.
        Log.ClearRecent();

        menu.Component.LINKS(link);

        // An accepted link must reach the device unchanged, so the upper-case one is expected back
        // in upper case.
        Assert.Equal(opened ? new[] { link } : Array.Empty<string>(), device.OpenedLinks);
        Assert.Equal(!opened, Log.Recent.Any(l => l.Contains("Refused")));
    }

    [Fact]
    public void Quit_asks_the_platform_to_quit_and_then_reports_it()
    {
        var menu = new Menu();
        menu.Front.Journal.Clear();

        menu.Component.QuitGame();

        // Quitting is a request noted on the engine, so the test carries on and can inspect the
        // journal.
        Assert.True(menu.Front.Engine.QuitRequested);
        Assert.Equal(new[] { "USER CLICKED EXIT BUTTON" }, menu.Front.Journal);
    }

    [Fact]
    public void The_loading_screen_names_the_chosen_level_and_fills_its_bar_over_the_wait()
    {
        LoadingScreen screen = null!;
        Text title = null!;
        Image bar = null!;
        var front = FrontWorld.Start(SceneNames.MainMenu, s =>
        {
            var loading = s.CreateObject("Loading", active: false);
            screen = loading.AddComponent<LoadingScreen>();
            screen.title = title = s.CreateObject("Title", loading).AddComponent<Text>();
            screen.bar = bar = s.CreateObject("Bar", loading).AddComponent<Image>();
        });
        // The chosen level counts from zero, so 3 gives the title "Level 4". It is set while the
        // screen is still inactive, ready for when it opens.
        MainMenu.leveling = 3;

        screen.GameObject.SetActive(true);
        // Half of the five-second wait, so the bar should be near 0.5; the range allows a little
        // slack for frame timing.
        front.World.Seconds(2.5f);

        Assert.Equal("Level 4: The Checkpoint", title.Value);
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
    }
}
