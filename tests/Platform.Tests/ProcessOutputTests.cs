/*
 * Runs real child processes through ProcessOutput.Read and checks its two outcomes: the captured
 * text when the program ends well, and null when it exits with an error code, cannot be started or
 * outlasts its time limit. The tests need sh, printf and sleep on the machine.
 */
namespace Platform.Tests;

public sealed class ProcessOutputTests
{
    [Fact]
    public void A_helper_that_finishes_gives_its_output()
    {
        Assert.Equal("a\nb\n", ProcessOutput.Read("printf", ["a\\nb\\n"], TimeSpan.FromSeconds(20)));
    }

    [Theory]
    [InlineData("sh", "-c", "exit 3")]
    [InlineData("no-such-helper-program", "", "")]
    public void A_helper_that_fails_or_is_missing_gives_nothing(string file, string a1, string a2)
    {
        Assert.Null(ProcessOutput.Read(file, [a1, a2], TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_helper_that_hangs_with_its_output_open_is_ended_at_the_limit()
    {
        // The shell writes its own process id here, and exec then runs sleep under that same id,
        // so the number read back belongs to the process that must be gone.
        string pidFile = Path.Combine(Path.GetTempPath(), $"hang-{Guid.NewGuid():N}");
        // Prints a line and then keeps its output open, as a hung helper would.
        var result = ProcessOutput.Read("sh", ["-c", $"echo $$ > {pidFile}; echo started; exec sleep 600"], TimeSpan.FromMilliseconds(300));
        Assert.Null(result);
        int pid = int.Parse(File.ReadAllText(pidFile).Trim());
        File.Delete(pidFile);
        try
        {
            // GetProcessById throws ArgumentException when no process has the id, which passes
            // too; one still shutting down gets ten seconds.
            using var left = System.Diagnostics.Process.GetProcessById(pid);
            Assert.True(left.WaitForExit(10_000), "the hung helper was left running");
        }
        catch (ArgumentException)
        {
            // Already gone.
        }
    }
}
