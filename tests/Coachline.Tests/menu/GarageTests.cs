/*
 * Checks the bus garage: browsing, prices and ownership, buying, and which bus the player leaves
 * with. The nested Garage class builds a small menu scene by hand, starts it, and turns the
 * visible state into a short string that tests can compare. The chosen bus lives in the static
 * VehicleSelection._index, while coins and ownership live in a ProgressStore, so both must be set
 * before the scene starts. Many tests clear the journal after start-up so that it holds just the
 * events of the press under test.
 */
using Coachline.Tests.Support;
using Coachline.Menu;
using Coachline.Progress;

namespace Coachline.Tests.Menu;

/// <summary>
/// VehicleSelection._index is static and outlives a test. xUnit runs classes of the same collection
/// one after another, which keeps them from changing it under each other.
/// </summary>
[Collection(CrossSceneState.Name)]
public class GarageTests
{
    /// <summary>
    /// Prices of entries 1 and 2, which Build hands to the component; entry 0 costs nothing.
    /// </summary>
    private const int SecondBusPrice = 2500;
    private const int ThirdBusPrice = 5000;

    private sealed class Garage
    {
        public readonly FrontWorld Front;
        public VehicleSelection Component = null!;
        public GameObject Root = null!;

        /// <summary>
        /// The index and the stored values are set before FrontWorld.Start, because the component
        /// reads them as the scene starts. Passing a store lets a test keep hold of one backed by a
        /// file; otherwise a fresh one is made for each garage.
        /// </summary>
        public Garage(Action<ProgressStore>? storeSetup = null, int startIndex = 0, bool open = true, ProgressStore? store = null)
        {
            VehicleSelection._index = startIndex;
            store ??= new ProgressStore();
            storeSetup?.Invoke(store);
            Front = FrontWorld.Start(SceneNames.MainMenu, s => Build(s, open), store: store);
        }

        private void Build(Scene s, bool open)
        {
            // With open false the root starts inactive and the component does not start until a
            // test activates it.
            Root = s.CreateObject("Garage", active: open);
            GameObject Part(string name, bool active = true) => s.CreateObject(name, Root, active);
            AudioSource Sound(string name)
            {
                var source = Part(name).AddComponent<AudioSource>();
                // Without this a sound could start on its own, and IsPlaying would no longer prove
                // that a purchase or refusal played it.
                source.PlayOnEnable = false;
                return source;
            }
            var c = Component = Root.AddComponent<VehicleSelection>();
            c.purchase = Sound("Purchase");
            c.notpurchased = Sound("NotPurchased");
            c.Vehicle = new[] { Part("Bus0"), Part("Bus1"), Part("Bus2") };
            // Entry 0 is the panel for a refused purchase and entry 1 the one for a completed
            // purchase. Both start closed, so an open panel is the result of a press.
            c.Panel = new[] { Part("TooLow", false), Part("Bought", false) };
            c.VehiclePrice = new[] { 0, SecondBusPrice, ThirdBusPrice };
            c.selectButton = Part("Select");
            c.BtnRight = Part("Right");
            c.BtnLeft = Part("Left", false);
            c.buyButton = Part("Buy");
            c.lockImage = Part("Lock");
            c.totalCoins = Part("Total").AddComponent<Text>();
            c.price = Part("Price").AddComponent<Text>();
            c.priceCoin = Part("PriceCoin", false);
        }

        /// <summary>
        /// Joins the active bus, the coin icon, the price text and the active buttons, for example
        /// "bus1 coin 2500 buy lock" or "bus0 Owned select". FindIndex takes the first active bus
        /// and gives -1 when none is active, so an empty stand reads "bus-1".
        /// </summary>
        public string Shown() =>
            $"bus{Array.FindIndex(Component.Vehicle, v => v.ActiveSelf)} {(Component.priceCoin!.ActiveSelf ? "coin " : "")}{Component.price.Value}"
            + (Component.selectButton.ActiveSelf ? " select" : "")
            + (Component.buyButton.ActiveSelf ? " buy" : "")
            + (Component.lockImage.ActiveSelf ? " lock" : "");

        /// <summary>
        /// Adds "&lt; " in front and " &gt;" behind when those arrows are active, so the middle bus
        /// with both reads "&lt; bus1 Owned select &gt;".
        /// </summary>
        public string ShownWithArrows() =>
            (Component.BtnLeft.ActiveSelf ? "< " : "") + Shown() + (Component.BtnRight.ActiveSelf ? " >" : "");
    }

    /// <summary>
    /// The last two values are the expected right and left arrows, where null means the press must
    /// leave that arrow as it was. The index stops at both ends: Right on 2 stays on 2, and Left on
    /// 0 stays on 0.
    /// </summary>
    [Theory]
    [InlineData("Right", 0, 1, null, true)]
    [InlineData("Right", 1, 2, false, true)]
    [InlineData("Right", 2, 2, false, true)]
    [InlineData("Left", 2, 1, true, null)]
    [InlineData("Left", 1, 0, true, false)]
    [InlineData("Left", 0, 0, true, false)]
    public void Arrows_step_the_bus_index_and_set_the_arrows(string press, int before, int after, bool? right, bool? left)
    {
        // Both arrows start off in one round and on in the other, which tells an arrow that was
        // set from one that was left alone. For Right from 0, the left arrow must be on in both
        // rounds, while the right one must be off in the first and on in the second.
        foreach (bool untouched in new[] { false, true })
        {
            var garage = new Garage(startIndex: before);
            var c = garage.Component;
            c.BtnRight.SetActive(untouched);
            c.BtnLeft.SetActive(untouched);
            garage.Front.Journal.Clear();

            if (press == "Right") c.Right(); else c.Left();

            Assert.Equal(after, VehicleSelection._index);
            Assert.Equal(right ?? untouched, c.BtnRight.ActiveSelf);
            Assert.Equal(left ?? untouched, c.BtnLeft.ActiveSelf);
            Assert.Equal(new[] { "USER CLICKED SELECT VEHICLE BUTTON" }, garage.Front.Journal);
        }
    }

    [Fact]
    public void A_first_visit_shows_bus_zero_owned_whatever_its_key_holds_and_the_others_with_their_prices()
    {
        // An explicit 0 under Vehicle0 would mean not owned for another bus, yet bus 0 must still
        // show as owned.
        var garage = new Garage(store => store.SetInt("Vehicle0", 0));

        Assert.Equal("bus0 Owned select", garage.Shown());
        Assert.Equal(new[] { "USER CLICKED SELECT VEHICLE BUTTON", "USER ENTERED IN VEHICLE SELECTION" }, garage.Front.Journal);
        garage.Component.Right();
        Assert.Equal("bus1 coin 2500 buy lock", garage.Shown());
        garage.Component.Right();
        Assert.Equal("bus2 coin 5000 buy lock", garage.Shown());
    }

    /// <summary>
    /// Covers the exact price (2500 leaves 0), more than the price (3200 leaves 700) and one coin
    /// too few (2499 is refused and stays 2499).
    /// </summary>
    [Theory]
    [InlineData(SecondBusPrice, true, 0)]
    [InlineData(SecondBusPrice + 700, true, 700)]
    [InlineData(SecondBusPrice - 1, false, SecondBusPrice - 1)]
    public void Buying_pays_the_price_when_the_total_covers_it_and_refuses_otherwise(int total, bool bought, int totalAfter)
    {
        string file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"coachline-garage-{Guid.NewGuid():N}.txt");
        try
        {
            var store = new ProgressStore(file);
            var garage = new Garage(s => s.SetInt("Sco", total), startIndex: 1, store: store);
            garage.Front.Journal.Clear();
            var c = garage.Component;

            c.Buy();

            Assert.Equal(totalAfter, store.GetInt("Sco"));
            // A second store opened on the same file sees the purchase only if Buy caused it to be
            // written to disk, not just kept in memory.
            Assert.Equal(bought ? 1 : 0, new ProgressStore(file).GetInt("Vehicle1"));
            Assert.Equal(bought, c.Panel[1].ActiveSelf);
            Assert.Equal(!bought, c.Panel[0].ActiveSelf);
            Assert.Equal(bought, c.purchase.IsPlaying);
            Assert.Equal(!bought, c.notpurchased.IsPlaying);
            Assert.Equal(bought ? "bus1 Owned select" : "bus1 coin 2500 buy lock", garage.Shown());
            Assert.Equal(totalAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), c.totalCoins.Value);
            Assert.Equal(new[] { "USER CLICKED SELECT VEHICLE BUTTON", "USER CLICKED BUY BUTTON" }, garage.Front.Journal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Buying_an_owned_bus_writes_nothing_and_opens_no_panel()
    {
        // 9000 coins would cover the price of 5000, so ownership is the one thing that can stop a
        // second payment.
        var garage = new Garage(store => { store.SetInt("Sco", 9000); store.SetInt("Vehicle2", 1); }, startIndex: 2);
        garage.Front.Journal.Clear();

        garage.Component.Buy();

        Assert.Equal(9000, garage.Front.Store.GetInt("Sco"));
        Assert.False(garage.Component.Panel[0].ActiveSelf || garage.Component.Panel[1].ActiveSelf);
        Assert.Equal(new[] { "USER CLICKED SELECT VEHICLE BUTTON", "USER CLICKED BUY BUTTON" }, garage.Front.Journal);
    }

    [Fact]
    public void Ok_closes_both_purchase_panels()
    {
        var garage = new Garage(startIndex: 1);
        // The store holds no coins, so this purchase is refused and opens a panel, giving Ok
        // something to close.
        garage.Component.Buy();
        garage.Front.Journal.Clear();

        garage.Component.Ok();

        Assert.False(garage.Component.Panel[0].ActiveSelf || garage.Component.Panel[1].ActiveSelf);
        Assert.Equal(new[] { "USER CLICKED OK BUTTON" }, garage.Front.Journal);
    }

    [Fact]
    public void Unlock_all_cars_makes_every_bus_owned_when_the_garage_starts()
    {
        // The single UnlockAllCars value must end up as a 1 under each bus's own key, not merely
        // change what is displayed.
        var garage = new Garage(store => store.SetInt("UnlockAllCars", 1), startIndex: 2);

        Assert.Equal(new[] { 1, 1, 1 }, new[] { "Vehicle0", "Vehicle1", "Vehicle2" }.Select(garage.Front.Store.GetInt));
        Assert.Equal("bus2 Owned select", garage.Shown());
    }

    [Fact]
    public void The_garage_starts_when_it_is_first_opened()
    {
        var garage = new Garage(open: false);
        Assert.DoesNotContain(garage.Front.Journal, e => e.Contains("VEHICLE"));

        garage.Root.SetActive(true);

        Assert.Equal("USER ENTERED IN VEHICLE SELECTION", garage.Front.Journal.Last());
    }

    /// <summary>Owned buses, the bus on show when the garage opens, the presses, the bus driven and the garage as it reopens.</summary>
    public static TheoryData<string, int, string, int, string> LeavingCases => new()
    {
        { "", 0, "Right", 0, "bus0 Owned select >" },
        { "", 0, "Right Right", 0, "bus0 Owned select >" },
        { "Vehicle1=1", 0, "Right Right", 1, "< bus1 Owned select >" },
        { "Vehicle1=1", 0, "Right", 1, "< bus1 Owned select >" },
        { "Vehicle2=1", 0, "Right Right", 2, "< bus2 Owned select" },
        { "Vehicle2=1", 2, "Left", 2, "< bus2 Owned select" },
        { "Vehicle1=1", 1, "Right Left Left", 0, "bus0 Owned select >" },
    };

    /// <summary>
    /// Ownership is checked on leaving, not on browsing. With Vehicle1 owned, Right Right passes
    /// bus 1 and ends on bus 2, which is not owned, so the index goes back to 1. Starting on 1,
    /// Right Left Left ends on bus 0, which is owned, so 0 stands.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeavingCases))]
    public void Leaving_the_garage_on_a_bus_not_owned_returns_to_the_last_owned_bus_on_show(string owned, int start, string presses, int driven, string reopened)
    {
        // Runs each case twice, once by closing the garage and once by loading another scene,
        // since both ways out must settle on the same bus.
        foreach (bool byUnload in new[] { false, true })
        {
            var garage = new Garage(store =>
            {
                // Splits entries such as "Vehicle1=1" and uses just the key; the value stored is 1
                // whatever follows the equals sign.
                foreach (var pair in owned.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    store.SetInt(pair.Split('=')[0], 1);
            }, startIndex: start);
            foreach (var press in presses.Split(' '))
                if (press == "Right") garage.Component.Right(); else garage.Component.Left();

            if (byUnload)
            {
                garage.Front.Engine.LoadScene(SceneNames.GamePlay);
                // One frame lets the requested scene change happen before the index is read. The
                // garage is gone afterwards, so this round skips the reopening checks.
                garage.Front.World.Frames(1);
                Assert.Equal(driven, VehicleSelection._index);
                continue;
            }
            garage.Root.SetActive(false);
            Assert.Equal(driven, VehicleSelection._index);
            // Comparing the whole list of active buses with one index also proves that no second
            // bus was left on the stand.
            Assert.Equal(new[] { driven }, Enumerable.Range(0, 3).Where(i => garage.Component.Vehicle[i].ActiveSelf));

            garage.Root.SetActive(true);
            Assert.Equal(reopened, garage.ShownWithArrows());
        }
    }

    [Fact]
    public void A_garage_opened_in_a_new_menu_on_the_last_bus_shows_only_the_way_back()
    {
        var garage = new Garage(store => store.SetInt("Vehicle2", 1), startIndex: 2);

        // Build switches the right arrow on and the left one off, the reverse of what the last bus
        // needs, so starting the garage must set both.
        Assert.Equal("< bus2 Owned select", garage.ShownWithArrows());
    }

    [Fact]
    public void Buying_the_bus_on_show_lets_the_player_leave_with_it()
    {
        // The total matches the price exactly, so the purchase succeeds, and bus 1 must then
        // survive the ownership check on leaving.
        var garage = new Garage(store => store.SetInt("Sco", SecondBusPrice));
        garage.Component.Right();
        garage.Component.Buy();

        garage.Root.SetActive(false);

        Assert.Equal(1, VehicleSelection._index);
    }
}
