using Kerbside.Desktop.Window;

namespace Kerbside.Tests.Window;

public class WindowStartTests
{
    // The child's exit code (128 + signal when one ended it), whether its first frame was shown,
    // which start it was; then what the watcher does.
    public static TheoryData<int, bool, int, bool, int, string?> Endings => new()
    {
        { 0, true, 1, false, 0, null },
        { 1, true, 1, false, 1, null },                 // the screenshot could not be saved
        { 2, false, 1, false, 2, null },                // no display: the game said so itself
        { 3, true, 1, false, 3, null },                 // another copy holds the profile: said, and shown, by the game
        { 139, false, 1, true, 0, null },               // the window's start crashed: once more
        { 135, false, 1, true, 0, null },               // SIGBUS, the same
        { 139, false, 2, false, 2, "the game crashed while opening its window (SIGSEGV, twice)" },
        { 134, false, 1, false, 2, "the game crashed while opening its window (SIGABRT)" },
        { 139, true, 1, false, 139, "the game crashed (SIGSEGV)" },
        { 134, true, 1, false, 134, "the game crashed (SIGABRT)" },
        { 130, false, 1, false, 130, null },            // Ctrl+C while it opened
        { 143, true, 1, false, 143, null },             // stopped from outside
        { 137, false, 1, false, 137, null },            // killed
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Only_a_crash_before_the_first_frame_is_tried_again_and_every_crash_is_named(
        int exitCode, bool shown, int attempt, bool retry, int code, string? message)
    {
        var verdict = StartVerdict.Of(exitCode, shown, attempt);

        Assert.Equal(retry, verdict.Retry);
        if (retry) return;
        Assert.Equal(code, verdict.ExitCode);
        if (message == null)
        {
            Assert.Null(verdict.Message);
            return;
        }
        Assert.NotNull(verdict.Message);
        Assert.StartsWith("kerbside: ", verdict.Message);
        Assert.Contains(message, verdict.Message);
        Assert.DoesNotContain('\n', verdict.Message);
        if (!shown) Assert.Contains("--headless", verdict.Message);
    }

    [Fact]
    public void The_watcher_gives_up_after_its_last_attempt()
    {
        for (int attempt = 1; attempt < StartVerdict.Attempts; attempt++)
            Assert.True(StartVerdict.Of(139, shown: false, attempt).Retry);
        Assert.False(StartVerdict.Of(139, shown: false, StartVerdict.Attempts).Retry);
    }

    public static TheoryData<string?, string?, string?, string[]?> Commands => new()
    {
        { "/opt/kerbside/kerbside", "/opt/kerbside/kerbside.dll", "/opt/kerbside/kerbside", ["--after", "0"] },
        { "/usr/share/dotnet/dotnet", "/opt/kerbside/kerbside.dll", "/usr/share/dotnet/dotnet", ["/opt/kerbside/kerbside.dll", "--after", "0"] },
        { "/usr/share/dotnet/dotnet", "", null, null },
        { null, "/opt/kerbside/kerbside.dll", null, null },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void The_child_is_the_same_program_with_the_same_arguments(string? processPath, string? assembly, string? file, string[]? args)
    {
        var command = StartVerdict.ChildCommand(processPath, assembly, ["--after", "0"]);

        Assert.Equal(file, command?.File);
        Assert.Equal(args, command?.Args.ToArray());
    }
}
