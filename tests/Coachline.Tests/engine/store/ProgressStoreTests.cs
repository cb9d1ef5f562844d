/*
 * Exercises ProgressStore against a real file in a temporary directory of its own. Durability is
 * checked by opening a second store on the same path, which sees just what has reached the disk.
 * Outside a Together block each SetInt is written before it returns; inside one the writes wait
 * for the block to close. Damaged files are read line by line, copied aside and reported through
 * PlayerNotice.
 */
using Coachline.Engine.Device;

namespace Coachline.Tests.Engine.Store;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others
    private readonly string dir = Directory.CreateTempSubdirectory("coachline-store-").FullName;
    private string FilePath => System.IO.Path.Combine(dir, "progress.txt");

    public void Dispose()
    {
        services.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_reload_and_absent_keys_read_zero()
    {
        var store = new ProgressStore(FilePath);
        store.SetInt("Sco", 1200);
        store.SetInt("Levels0", 1);
        store.SetInt("Neg", -5);

        var again = new ProgressStore(FilePath);
        Assert.Equal(1200, again.GetInt("Sco"));
        Assert.Equal(1, again.GetInt("Levels0"));
        Assert.Equal(-5, again.GetInt("Neg"));
        Assert.Equal(0, again.GetInt("Vehicle1"));
    }

    [Fact]
    public void Every_write_is_on_disk_before_the_call_returns()
    {
        var store = new ProgressStore(FilePath);
        store.SetInt("Sco", 300);
        // A second reader stands in for the next launch after a kill: no flush was ever called.
        Assert.Equal(300, new ProgressStore(FilePath).GetInt("Sco"));
        // The temporary file beside the store must be gone once the write is complete.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Writes_made_together_reach_the_disk_together()
    {
        var store = new ProgressStore(FilePath);
        store.SetInt("Sco", 5000);
        using (store.Together())
        {
            store.SetInt("Sco", 0);
            // A reader still finds the old 5000 here: were the zero already on disk, a kill at
            // this point would cost the player the score without giving the vehicle.
            Assert.Equal(5000, new ProgressStore(FilePath).GetInt("Sco"));
            store.SetInt("Vehicle1", 1);
        }
        var again = new ProgressStore(FilePath);
        Assert.Equal((0, 1), (again.GetInt("Sco"), again.GetInt("Vehicle1")));
    }

    /// <summary>
    /// The bad lines cover trailing letters, a number beyond the int range, no key and value at
    /// all, a space inside the key, and characters that are not digits.
    /// </summary>
    [Theory]
    [InlineData("Sco = 12abc\n")]
    [InlineData("Sco = 99999999999\n")]
    [InlineData("this is not a store\n")]
    [InlineData("S co = 5\n")]
    [InlineData("Sco = \u00ff\u00fe\n")]
    public void A_damaged_file_keeps_every_line_that_reads_and_is_set_aside(string damaged)
    {
        string text = "Levels0 = 1\n" + damaged + "Vehicle2 = 1\n";
        File.WriteAllText(FilePath, text);
        var before = PlayerNotice.Latest.Serial;

        var store = new ProgressStore(FilePath);

        // Sco reads 0, as an absent key does, because its line was dropped.
        Assert.Equal((1, 1, 0), (store.GetInt("Levels0"), store.GetInt("Vehicle2"), store.GetInt("Sco")));
        string aside = Assert.Single(Directory.GetFiles(dir, "progress.txt.damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(before + 1, PlayerNotice.Latest.Serial);
        Assert.Contains(aside, PlayerNotice.Latest.Text);
        Assert.Contains("line 2", PlayerNotice.Latest.Text);
        // The good lines were written back at once, so the next launch finds a sound file and says nothing.
        var again = new ProgressStore(FilePath);
        Assert.Equal((1, 1), (again.GetInt("Levels0"), again.GetInt("Vehicle2")));
        Assert.Equal(before + 1, PlayerNotice.Latest.Serial);
    }

    [Fact]
    public void A_bad_value_names_its_key()
    {
        var e = Assert.Throws<FormatException>(() => ProgressStore.Parse("Levels3 = one\n"));
        Assert.Contains("Levels3", e.Message);
    }
}
