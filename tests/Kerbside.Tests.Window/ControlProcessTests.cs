/*
 * Runs the game as a child process and holds a conversation with it, one command line in and one
 * answer line out. The single test runs twice, ending the game once with the quit command and once
 * by closing its input. The commands build on each other: the engine must be started and the
 * throttle held before the steps that check the car is moving.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Window;

/// <summary>The built game under --control in a process of its own, driven through its standard input and output.</summary>
public sealed class ControlProcessTests : IDisposable
{
    /// <summary>
    /// Bounds the waits for an answer, the exit and the log, so a hung game fails the test with a
    /// timeout.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit makes a new instance for each case, so the two runs share no profile or config.
    /// </summary>
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_program_reads_one_answer_per_line_through_the_pipes_while_the_game_waits_and_quit_or_the_end_of_input_ends_it(bool quit)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kerbside.dll"), "--headless", "--control", "--scene", "DrivingSchool",
                                  "--profile-dir", _dir.File("profile"), "--config-dir", _dir.File("config") })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // Reading starts now though the text is needed only at the end: a full error pipe would
        // block the game before it could answer.
        var log = game.StandardError.ReadToEndAsync();
        try
        {
            async Task<string> Ask(string line)
            {
                await game.StandardInput.WriteLineAsync(line);
                await game.StandardInput.FlushAsync();
                var answer = await game.StandardOutput.ReadLineAsync().WaitAsync(Patience);
                return answer ?? throw new InvalidDataException($"the output ended before an answer to '{line}'");
            }

            var first = JsonNode.Parse(await Ask("step 30"))!;
            // 30 steps make 0.5 s, so a step is 1/60 s.
            Assert.Equal(0.5, (double)first["time"]!);
            Assert.Equal("DrivingSchool", (string?)first["scene"]);
            Assert.False((bool)first["vehicle"]!["engineRunning"]!);
            Assert.False(game.HasExited);   // it waits for the next line

            Assert.Equal("""{"ok":true}""", await Ask("click Canvas/StartEngine"));
            Assert.Equal("""{"ok":true}""", await Ask("hold throttle 2"));
            Assert.Equal("""{"error":"unknown command \u0027honk\u0027 (known: ad, call, click, dump, focus, gear, get, hold, indicator, pointer, press, quit, step, timescale)","line":4}""",
                         await Ask("honk"));
            var moving = JsonNode.Parse(await Ask("step 120"))!["vehicle"]!;
            Assert.True((bool)moving["engineRunning"]!);
            Assert.True((double)moving["speed"]! > 10, moving.ToJsonString());
            var dump = JsonNode.Parse(await Ask("dump"))!;
            // 30 + 120 steps at 1/60 s: the commands between them advance no time.
            Assert.Equal(2.5, (double)dump["time"]!);
            // Under way, lesson 1 is guided to its left turn.
            Assert.StartsWith("Turn left", (string?)dump["guidance"]!["instruction"]);
            Assert.NotEmpty(dump["objects"]!.AsArray());

            if (quit) Assert.Equal("""{"ok":true}""", await Ask("quit"));
            else game.StandardInput.Close();
            await game.WaitForExitAsync().WaitAsync(Patience);
            Assert.Equal(0, game.ExitCode);
            Assert.Equal("", await game.StandardOutput.ReadToEndAsync());   // nothing but the answers: the log is on the error stream
            var said = (await log.WaitAsync(Patience)).Replace("\r", "");
            // Stamps are game time: 0.017 is one step, rounded.
            Assert.Contains("0.017 info scene \"DrivingSchool\" loaded (build index 4)", said);
            Assert.Contains("0.500 error control: line 4: unknown command 'honk'", said);
        }
        finally
        {
            // After a failed assertion the game may still be waiting for input, and disposing the
            // Process object would not end it.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
