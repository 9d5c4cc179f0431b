using System.Diagnostics;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>Window starts, each in a process of its own (see <see cref="WindowStartProgram"/>).</summary>
public sealed class WindowStartTests
{
    // a bound on a hang, not a speed check
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task Window_opens_on_a_server_that_ends_when_its_last_client_leaves()
    {
        // -terminate makes the server's reset after its last client final: a start that lets go of the
        // display between looking at it and opening the window finds no server any more
        using var server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -terminate -nolisten tcp -screen 0 640x480x24")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start.");
        try
        {
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var number = await server.StandardOutput.ReadLineAsync().WaitAsync(Patience);
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb gave no display number");

            var (exitCode, errors) = await StartWindow($":{number.Trim()}");

            Assert.True(exitCode == 0, $"the start ended with exit code {exitCode}: {errors}");
        }
        finally
        {
            if (!server.HasExited)
                server.Kill();
            await server.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData(":999", "The display ':999' cannot be opened")]
    [InlineData(null, "DISPLAY is not set")]
    public async Task A_display_that_cannot_be_opened_ends_the_start_with_a_message(string? display, string message)
    {
        var (exitCode, errors) = await StartWindow(display);

        Assert.Equal(1, exitCode);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }

    [Theory]
    // the window's empty first picture stands for empty frames, and their naps take the first draw's costs
    [InlineData(0, "drawn=0 prepared=True")]
    // a frame with something on it is drawn, and once drawn nothing more is prepared
    [InlineData(1, "drawn=1 prepared=False")]
    [InlineData(5, "drawn=1 prepared=True")]
    public async Task Empty_first_frames_are_not_drawn_and_the_first_draw_is_prepared_while_they_wait(int shownFrom, string expected)
    {
        var start = ChildProcess.TestProgram(WindowStartProgram.EmptyStartCommand);
        start.ArgumentList.Add(shownFrom.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var (exitCode, output, errors) = await ChildProcess.Run(start, Patience, "the empty start hung");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        Assert.Equal(expected, output.Trim());
    }

    [Theory]
    // the window still shows the empty picture: nothing to draw
    [InlineData(0, "drawn=0")]
    // it shows the first run's picture, which the second run's empty screen must cover
    [InlineData(1, "drawn=1")]
    public async Task An_empty_screen_is_drawn_over_whatever_an_earlier_run_left_in_the_window(int firstShownFrom, string expected)
    {
        var start = ChildProcess.TestProgram(WindowStartProgram.EmptyStartCommand);
        start.ArgumentList.Add(firstShownFrom.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add("then-empty");

        var (exitCode, output, errors) = await ChildProcess.Run(start, Patience, "the second run hung");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        Assert.Equal(expected, output.Trim());
    }

    private static async Task<(int ExitCode, string Errors)> StartWindow(string? display)
    {
        var start = ChildProcess.TestProgram(WindowStartProgram.Command);
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;

        var (exitCode, output, errors) = await ChildProcess.Run(start, Patience, $"the start hung (DISPLAY={display})");
        return (exitCode, errors + output);
    }
}
