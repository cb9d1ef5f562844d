/*
 * Checks the symbol lookup in ELF files against the Raylib library for 64-bit Linux in the test
 * output folder. The file is read by path, and a result of zero means not found.
 */
using Coachline.Desktop;

namespace Coachline.Tests.Desktop;

public class MouseButtonEventTests
{
    private static string Raylib => System.IO.Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_library_names_the_windowing_callback_setter_that_quick_clicks_need()
    {
        Assert.NotEqual(0UL, ElfSymbols.Find(Raylib, "glfwSetMouseButtonCallback"));
        // Two names must give two values, which a lookup returning any non-zero number would not
        // satisfy.
        Assert.NotEqual(ElfSymbols.Find(Raylib, "glfwSetMouseButtonCallback"), ElfSymbols.Find(Raylib, "glfwSetKeyCallback"));
    }

    [Fact]
    public void A_symbol_the_file_lacks_or_a_file_that_is_no_library_gives_nothing()
    {
        string notElf = System.IO.Path.GetTempFileName();
        try
        {
            File.WriteAllText(notElf, "not a library at all, but long enough to hold an ELF header's worth of bytes....");
            // One letter too many: a match on the prefix alone would wrongly succeed.
            Assert.Equal(0UL, ElfSymbols.Find(Raylib, "glfwSetMouseButtonCallbackX"));
            Assert.Equal(0UL, ElfSymbols.Find(notElf, "glfwSetMouseButtonCallback"));
        }
        finally
        {
            File.Delete(notElf);
        }
    }
}
