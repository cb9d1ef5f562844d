/*
 * Runs two asynchronous flows side by side, each inside device services it provides for itself,
 * and checks that the log lines, latest notice and file-write hook of one stay out of the other,
 * and that the test's own log is untouched.
 */
using Coachline.Engine.Store;

namespace Coachline.Tests.Engine;

/// <summary>Code given its own device services (as each test that reads them is) sees only its own.</summary>
public class DeviceServicesTests
{
    [Fact]
    public async Task Two_flows_with_services_of_their_own_see_only_their_own_lines_notices_and_write_hook()
    {
        static async Task<(IReadOnlyList<string> Lines, string? Notice, bool OwnHook)> Run(string word)
        {
            await Task.Yield();
            using var services = DeviceServices.Provide();
            Log.Info(word);
            PlayerNotice.Show(word);
            Action<string> hook = step => Log.Info($"{word} {step}");
            AtomicFile.AfterStep = hook;
            // The pause gives the other flow time to log, notify and set its hook before this one
            // reads its own values back.
            await Task.Delay(20);
            Log.Info(word + " again");
            return (Log.Recent, PlayerNotice.Latest.Text, AtomicFile.AfterStep == hook);
        }

        var runs = await Task.WhenAll(Run("one"), Run("two"));

        Assert.Equal(["one", "one again"], runs[0].Lines);
        Assert.Equal(["two", "two again"], runs[1].Lines);
        Assert.Equal(("one", "two"), (runs[0].Notice, runs[1].Notice));
        Assert.True(runs[0].OwnHook && runs[1].OwnHook);
        Assert.DoesNotContain("one", Log.Recent);
    }
}
