using Coachline.Desktop;

namespace Coachline.Tests.Desktop;

public sealed class KeyNameTests
{
    /// <summary>The settings refuse names the window never reports; the two lists must be one.</summary>
    [Fact]
    public void The_window_reports_exactly_the_key_names_the_settings_accept()
    {
        Assert.Equal(InputState.KeyNames.Concat(InputState.PadNames).Order(), InputReader.Names.Distinct().Order());
    }
}
