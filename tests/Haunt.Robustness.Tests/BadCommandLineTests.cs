namespace Haunt.Robustness.Tests;

/// <summary>A command line the game cannot carry out ends at once with exit code 2 and one line saying why, never a stack trace.</summary>
public class BadCommandLineTests
{
    public static TheoryData<string[]> Lines => new()
    {
        new[] { "--export-icons", "/etc/hostname" },
        new[] { "--format", "--content", "/nonexistent" },
        new[] { "--headless", "--record", "input.json" },
        new[] { "--frames", " 5" },
        new[] { "--remote", "ab_experiment_group=[]" },
        new[] { "--record", "/dev/full" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Exits_with_code_2_and_one_line(string[] args)
    {
        var run = GameProcess.Run(TimeSpan.FromSeconds(30), args);
        Assert.False(run.TimedOut);
        Assert.Equal(2, run.ExitCode);
        var said = (run.Output + run.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.DoesNotContain("fatal", said[0]);
    }
}
