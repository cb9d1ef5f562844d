/*
 * Feeds command lines to Program.Run and checks the exit code and the exact text on both outputs.
 * A line that cannot be understood ends with code 2, and a map that cannot be written with code 1,
 * each with one message on the error output. Accepted lines go only through CommandLine.Parse, so
 * no game is started for them. The version and help options are also run against an output that
 * throws on each write.
 */
using Coachline.Desktop;
using Coachline.Tests.Support;

namespace Coachline.Tests.Desktop;

/// <summary>Every option with a missing, out-of-range or malformed value: one clear line on stderr and exit code 2.</summary>
public class CommandLineFaultTests
{
    /// <summary>
    /// Beside plain range errors, the rows fix some finer rules. An option is not taken as the
    /// value of the one before it, as in --level --headless. A number too large for an int, such as
    /// 2147483648, gets the usual message and no exception. The range of --map is checked before
    /// its need for --out. Option names are case-sensitive.
    /// </summary>
    public static TheoryData<string, string> BadCommandLines() => new()
    {
        { "--level", "--level needs a number from 1 to 15" },
        { "--level 0", "--level needs a number from 1 to 15" },
        { "--level 16", "--level needs a number from 1 to 15" },
        { "--level -3", "--level needs a number from 1 to 15" },
        { "--level three", "--level needs a number from 1 to 15" },
        { "--level x", "--level needs a number from 1 to 15" },
        { "--level 1.5", "--level needs a number from 1 to 15" },
        { "--level 99999999999999999999", "--level needs a number from 1 to 15" },
        { "--level --headless", "--level needs a number from 1 to 15" },
        { "--bus", "--bus needs a number from 1 to 3" },
        { "--bus 0", "--bus needs a number from 1 to 3" },
        { "--bus 4", "--bus needs a number from 1 to 3" },
        { "--bus x", "--bus needs a number from 1 to 3" },
        { "--frames", "--frames needs a positive number" },
        { "--frames 0", "--frames needs a positive number" },
        { "--frames -1", "--frames needs a positive number" },
        { "--frames -3", "--frames needs a positive number" },
        { "--frames 2147483648", "--frames needs a positive number" },
        { "--frames ten", "--frames needs a positive number" },
        { "--map", "--map needs a level number from 1 to 15" },
        { "--map 0", "--map needs a level number from 1 to 15" },
        { "--map 16 --out m.png", "--map needs a level number from 1 to 15" },
        { "--map 3", "--map needs --out FILE.png" },
        { "--out m.png", "--out goes with --map" },
        { "--out a.png", "--out goes with --map" },
        { "--map 3 --out", "--out needs a file name" },
        { "--data-dir", "--data-dir needs a folder" },
        { "--data-dir --headless", "--data-dir needs a folder" },
        { "--screenshot", "--screenshot needs a file name" },
        { "--headless --screenshot s.png", "--screenshot needs a window; drop --headless" },
        { "--headless --audio-out", "--audio-out needs a file name" },
        { "--audio-out a.wav", "--audio-out goes with --headless" },
        { "--ads", "--ads takes one value: preview" },
        { "--ads live", "--ads takes one value: preview" },
        { "--ads banner", "--ads takes one value: preview" },
        { "--autopilot hands", "--autopilot takes keys, novice or nothing" },
        { "--level 2 --testdrive", "--level and --testdrive cannot be combined" },
        { "--bus 2", "--bus goes with --level" },
        { "--bus 3 --headless --autopilot", "--bus goes with --level" },
        { "--testdrive --bus 2", "--bus goes with --level" },
        { "--speed 3", "unknown option '--speed' (see --help)" },
        { "-x", "unknown option '-x' (see --help)" },
        { "--fly", "unknown option '--fly' (see --help)" },
        { "level", "unknown option 'level' (see --help)" },
        { "--LEVEL 3", "unknown option '--LEVEL' (see --help)" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_prints_one_line_and_exits_with_2(string commandLine, string expected)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        // The line is split at single spaces, so no argument in the table can contain one.
        int code = Program.Run(commandLine.Split(' '), output, errors);

        Assert.Equal(2, code);
        // The whole error text is compared, newline included, so an extra line or a stack trace
        // would fail the test.
        Assert.Equal($"coachline: {expected}{Environment.NewLine}", errors.ToString());
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// Rows combine the highest and lowest numbers with options that may stand together, such as a
    /// bus with a level, or --autopilot with and without a value.
    /// </summary>
    [Theory]
    [InlineData("--level 15 --bus 3 --headless --autopilot --frames 1 --data-dir d --audio-out a.wav")]
    [InlineData("--map 15 --out m.png")]
    [InlineData("--level 1 --autopilot keys --headless")]
    [InlineData("--windowed --fullscreen --screenshot s.png --ads preview --testdrive")]
    public void The_edges_of_every_range_are_accepted(string commandLine)
    {
        // A successful parse gives a result and a null error. Only parsing happens here, so the
        // files named in the rows are not written.
        Assert.NotNull(CommandLine.Parse(commandLine.Split(' '), out string? error));
        Assert.Null(error);
    }

    [Fact]
    public void The_version_is_one_line_with_the_release_number()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(0, Program.Run(new[] { "--version" }, output, errors));

        // The major number starts at 1 and has no leading zero. A plus sign and seven hex digits
        // may follow, so both "Coachline 1.4.0" and "Coachline 1.4.0+0a1b2c3" match.
        Assert.Matches(@"^Coachline [1-9]\d*\.\d+\.\d+(\+[0-9a-f]{7})?\r?\n$", output.ToString());
        Assert.Equal("", errors.ToString());
    }

    /// <summary>A full disk behind the console (what the system says), or a console closed before the start.</summary>
    private sealed class ClosedOutput(bool closed) : TextWriter
    {
        /// <summary>
        /// TextWriter declares Encoding abstract, so it must be given even though nothing is
        /// encoded here.
        /// </summary>
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// TextWriter's other Write and WriteLine overloads come down to this one by default, so
        /// overriding it alone makes any text written fail.
        /// </summary>
        public override void Write(char value) =>
            throw (closed ? new UnauthorizedAccessException("Access to the path is denied.") : new IOException("No space left on device"));
    }

    [Theory]
    [InlineData("--version", false)]
    [InlineData("--version", true)]
    [InlineData("--help", false)]
    [InlineData("--help", true)]
    public void The_version_or_the_help_into_a_closed_or_full_output_ends_quietly_with_a_nonzero_code(string option, bool closed)
    {
        var errors = new StringWriter();

        // The exact code is left open; it only has to differ from success, so that a calling
        // script notices that the text was lost.
        Assert.NotEqual(0, Program.Run([option], new ClosedOutput(closed), errors));

        Assert.Equal("", errors.ToString());
    }
}

/// <summary>A map drawn where it cannot be written; it starts the gameplay scene, which reads the cross-scene fields.</summary>
public sealed class MapOutputTests
{
    /// <summary>
    /// Three ways for a path to fail: an existing folder in place of a file, a place in /proc where
    /// no file can be created, and a path that treats the device /dev/null as a folder. The
    /// folder's name is made up only inside the test, so the row carries {dir} as a mark to be
    /// replaced.
    /// </summary>
    public static TheoryData<string> UnwritableMaps() => new() { "{dir}", "/proc/m.png", "/dev/null/m.png" };

    [Theory]
    [MemberData(nameof(UnwritableMaps))]
    public void A_map_that_cannot_be_written_is_one_line_and_exit_1_with_no_file_left_half_done(string place)
    {
        if (InChild.Ran(this, [place])) return;
        string dir = Path.Combine(Path.GetTempPath(), $"coachline-map-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string outPath = place.Replace("{dir}", dir);
            var output = new StringWriter();
            var errors = new StringWriter();

            // The command line itself is sound, so the code is 1 and not the 2 of a bad option.
            Assert.Equal(1, Program.Run(["--map", "1", "--out", outPath], output, errors));

            // The path is escaped because it may hold characters that mean something in a pattern.
            // The brackets must contain some reason, whose wording depends on the system.
            Assert.Matches($"^coachline: the map could not be written to {System.Text.RegularExpressions.Regex.Escape(outPath)} \\(.+\\)\r?\n$", errors.ToString());
            Assert.Equal("", output.ToString());
            // For the {dir} row this shows that no partial or temporary file stayed behind in the
            // folder.
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
