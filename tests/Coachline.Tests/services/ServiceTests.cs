/*
 * Checks the game's services: ad panels, quality and memory switches, local analytics, the local
 * installation and the preview ads. The tests of scene components start a front-end world, keep
 * the component inactive while the device is set up, and then activate it and read the journal,
 * the quality level or the log. The tests of file-writing services work in a temporary folder with
 * a unique name and remove it in a finally block. Each test has its own device services for log
 * and notices, released in Dispose.
 */
using Coachline.Engine.Device;
using Coachline.Tests.Support;
using System.Text.Json;
using Coachline.Progress;
using Coachline.Services;

namespace Coachline.Tests.Services;

[Collection(CrossSceneState.Name)]
public sealed class ServiceTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    public void Dispose() => services.Dispose();

    /// <summary>
    /// The arrays give the exact calls in order, for AdsPanel in the first row and GamePlayAds in
    /// the second. Hiding the menu panel puts other banners up, while hiding the gameplay panel
    /// just clears them.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "HideAllBanners", "ShowRectangleBottomLeft", "ShowBannerTopLeft" }, new[] { "HideAllBanners", "ShowBannerTopLeft", "ShowBannerTopRight" })]
    [InlineData(false, new[] { "HideAllBanners", "ShowRectangleBottomLeft", "ShowInterstitial", "ShowBannerTopLeft" }, new[] { "HideAllBanners" })]
    public void Ad_panels_ask_for_their_banners_when_shown_and_hidden(bool menuPanel, string[] shown, string[] hidden)
    {
        GameObject panel = null!;
        var front = FrontWorld.Start(SceneNames.MainMenu, s =>
        {
            // Created inactive, so that no banner call comes before the test activates the panel.
            panel = s.CreateObject("Panel", active: false);
            if (menuPanel) panel.AddComponent<AdsPanel>(); else panel.AddComponent<GamePlayAds>();
        });

        panel.SetActive(true);
        Assert.Equal(shown, front.Journal);
        front.Journal.Clear();
        panel.SetActive(false);
        Assert.Equal(hidden, front.Journal);
        front.Journal.Clear();

        // Second way of going away: the scene is left while the panel still shows. The journal is
        // cleared after showing, so what it holds then comes from the scene change, and it must
        // equal the calls made on hiding.
        panel.SetActive(true);
        front.Journal.Clear();
        front.Engine.LoadScene(SceneNames.GamePlay);
        front.World.Frames(1);
        Assert.Equal(hidden, front.Journal);
    }

    [Fact]
    public void Without_an_ad_service_the_ad_panels_do_nothing()
    {
        var front = FrontWorld.Start(SceneNames.MainMenu, s =>
        {
            s.CreateObject("A").AddComponent<AdsPanel>();
            s.CreateObject("B").AddComponent<GamePlayAds>();
        }, withAds: false);

        // Both objects were active from the start, so this takes them through hiding as well as
        // showing without a service.
        front.Scene.Find("A")!.SetActive(false);
        front.Scene.Find("B")!.SetActive(false);

        Assert.Empty(front.Journal);
    }

    /// <summary>
    /// The steps lie at 2500, 3500 and 4500 MB, and the bound belongs to the higher level: 2499
    /// gives 0 and 2500 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1024, 0)]
    [InlineData(2048, 0)]
    [InlineData(2499, 0)]
    [InlineData(2500, 1)]
    [InlineData(3000, 1)]
    [InlineData(3500, 2)]
    [InlineData(4499, 2)]
    [InlineData(4500, 3)]
    [InlineData(6000, 3)]
    public void The_quality_level_follows_the_installed_memory(int memoryMb, int level)
    {
        var front = FrontWorld.Start(SceneNames.MainMenu, s => s.CreateObject("Quality", active: false).AddComponent<QuaityChange>());
        ((HeadlessDevice)front.Engine.Device).InstalledMemoryMb = memoryMb;
        // Starts from a level other than the expected one, so a component that did nothing would
        // fail.
        front.Engine.Quality.Level = level == 3 ? 0 : 3;

        front.Scene.Find("Quality")!.SetActive(true);

        Assert.Equal(level, front.Engine.Quality.Level);
    }

    /// <summary>
    /// The limit lies above 2048 and no higher than 2560 MB. In the last row no object is set, and
    /// then even 1024 MB logs the sufficient message.
    /// </summary>
    [Theory]
    [InlineData(2048, true, false, "RAM is below the minimum required.")]
    [InlineData(2560, true, true, "RAM is sufficient.")]
    [InlineData(3000, true, true, "RAM is sufficient.")]
    [InlineData(1024, false, true, "RAM is sufficient.")]
    public void Little_memory_switches_the_optional_object_off(int memoryMb, bool objectSet, bool stillOn, string logged)
    {
        GameObject optional = null!;
        var front = FrontWorld.Start(SceneNames.MainMenu, s =>
        {
            optional = s.CreateObject("Reflections");
            var ram = s.CreateObject("Memory", active: false).AddComponent<RAM>();
            ram.disableObjectIfRAMBelowMinimum = objectSet ? optional : null;
        });
        ((HeadlessDevice)front.Engine.Device).InstalledMemoryMb = memoryMb;
        // Empties the log so that Single below counts what the activation writes: exactly one
        // message.
        Log.ClearRecent();

        front.Scene.Find("Memory")!.SetActive(true);

        Assert.Equal(stillOn, optional.ActiveSelf);
        Assert.StartsWith(logged, Assert.Single(Log.Recent));
    }

    [Fact]
    public void Local_analytics_append_one_json_line_per_event_with_its_time_and_name()
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"coachline-analytics-{Guid.NewGuid():N}");
        try
        {
            var analytics = new LocalAnalytics(folder);
            analytics.TrackEvent("USER ENTERED IN MAIN MENU");
            // Quotes and a line break in the name have to be escaped, or the event would spread
            // over two lines and the count of two below would fail.
            analytics.TrackEvent("a \"quoted\"\nname");

            string path = System.IO.Path.Combine(folder, "analytics.jsonl");
            Assert.Equal((byte)'{', File.ReadAllBytes(path)[0]); // no byte-order mark in front of the first line
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            Assert.Equal("USER ENTERED IN MAIN MENU", events[0].GetProperty("name").GetString());
            Assert.Equal("a \"quoted\"\nname", events[1].GetProperty("name").GetString());
            Assert.InRange(DateTime.Parse(events[0].GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture).ToUniversalTime(), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Input spam writes about a hundred events a minute; the file must not grow without end.</summary>
    [Fact]
    public void Local_analytics_stay_within_their_size_rolling_over_as_the_logs_do()
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"coachline-analytics-{Guid.NewGuid():N}");
        try
        {
            var analytics = new LocalAnalytics(folder);
            // A name here has up to 33 characters; with time and JSON around it, 20,000 events
            // outgrow the limit of 1 << 20 = 1,048,576 bytes and force the file to roll over.
            for (int i = 0; i < 20_000; i++) analytics.TrackEvent($"LEVEL PAUSE FUNCTION CALLED {i}");

            string path = System.IO.Path.Combine(folder, "analytics.jsonl");
            Assert.InRange(new FileInfo(path).Length, 1, 1 << 20);
            // The newest event must be in the current file, not in the one rolled away.
            Assert.EndsWith("CALLED 19999\"}", File.ReadLines(path).Last());
            string before = System.IO.Path.Combine(folder, "analytics.1.jsonl");
            Assert.True(File.Exists(before), "the full file rolled over to analytics.1.jsonl");
            // Parsing each line shows that rolling over does not cut an event in half.
            Assert.All(File.ReadLines(before), line => JsonDocument.Parse(line).Dispose());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_players_machine_gets_local_analytics_its_settings_file_and_ads_only_as_a_preview(bool preview)
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"coachline-services-{Guid.NewGuid():N}");
        try
        {
            var engine = new GameEngine(new Coachline.Tests.Support.CodeScenes().Add("Menu", _ => { }))
            {
                Store = new ProgressStore(System.IO.Path.Combine(folder, "progress.txt")),
            };

            var settings = GameServices.InstallLocal(engine, folder, preview);

            // The is test yields false for null, so the row without preview accepts an engine that
            // has no ad service.
            Assert.Equal(preview, engine.Get<IAdService>() is PreviewAdService);
            Assert.IsType<LocalAnalytics>(engine.Get<IAnalytics>());
            Assert.Same(settings, engine.Get<GameSettings>());
            Assert.Equal(System.IO.Path.Combine(folder, "settings.txt"), settings.FilePath);
        }
        finally
        {
            // The folder may not exist yet if the test failed early, and deleting it then would
            // hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_preview_ad_service_keeps_the_banners_on_screen()
    {
        var ads = new PreviewAdService();
        ads.ShowBannerTopLeft();
        ads.ShowBannerTopRight();
        // Takes down the two banners shown before it, so that just the two shown afterwards are
        // expected.
        ads.HideAllBanners();
        ads.ShowAdaptiveBannerTop();
        ads.ShowRectangleBottomLeft();
        ads.ShowInterstitial();

        // Sorted by enum value, so the order in which the service keeps its banners does not
        // matter.
        Assert.Equal(new[] { BannerSlot.RectangleBottomLeft, BannerSlot.AdaptiveTop }, ads.Visible.OrderBy(b => b));
        Assert.True(ads.InterstitialShowing);
        ads.CloseInterstitial();
        Assert.False(ads.InterstitialShowing);
    }
}
