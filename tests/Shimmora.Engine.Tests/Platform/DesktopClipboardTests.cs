/*
 * Tests copying a PNG to the desktop clipboard by reading it back with a separate xclip process,
 * so the result is checked from outside the engine. The second test takes away the tool or the
 * display through environment variables and expects CopyPng to return null. CopyPng otherwise
 * gives a text that ends with the name of the tool used.
 */
using System.Diagnostics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;

namespace Shimmora.Engine.Tests.Platform;

// Changes the process's environment, so it runs alone. Needs an X display with xclip, as the README's
// test command under Xvfb gives (.ci/run installs xclip).
[Collection(RuntimeCollection.Name)]
public sealed class DesktopClipboardTests
{
    /// <summary>
    /// Different values of red give different pictures, so the test can tell which one is on the
    /// clipboard.
    /// </summary>
    private static byte[] Picture(byte red)
    {
        var texture = new Texture2D(8, 6, TextureFormat.RGB24);
        for (var y = 0; y < 6; y++)
        {
            for (var x = 0; x < 8; x++)
                texture.SetPixel(x, y, new Color(red / 255f, x / 8f, y / 6f, 1));
        }
        return texture.EncodeToPNG();
    }

    private static byte[] ReadBack()
    {
        var start = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var argument in (string[])["-selection", "clipboard", "-t", "image/png", "-o"])
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        using var bytes = new MemoryStream();
        // The output is read to its end before waiting for the exit; the other way round, a
        // picture larger than the pipe's buffer would leave both sides waiting.
        process.StandardOutput.BaseStream.CopyTo(bytes);
        Assert.True(process.WaitForExit(5000));
        Assert.Equal(0, process.ExitCode);
        return bytes.ToArray();
    }

    [Fact]
    public void A_picture_put_on_the_clipboard_is_read_back_as_image_png()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests under Xvfb");
        Assert.NotNull(DesktopClipboard.FindTool("xclip"));
        var first = Picture(10);
        var second = Picture(200);

        Assert.EndsWith("xclip", DesktopClipboard.Instance.CopyPng(first), StringComparison.Ordinal);
        // Compares the encoded bytes, so the clipboard must hand back the very same PNG and not
        // one encoded again.
        Assert.Equal(first, ReadBack());
        // the next picture takes the place of the first
        Assert.EndsWith("xclip", DesktopClipboard.Instance.CopyPng(second), StringComparison.Ordinal);
        Assert.Equal(second, ReadBack());
    }

    /// <summary>
    /// Each row names a variable and its value for the test; an empty value means the variable is
    /// removed.
    /// </summary>
    public static TheoryData<string, string> Without => new()
    {
        { "PATH", "/nonexistent" },
        { "DISPLAY", "" },
        // a display no one runs: xclip is found but refuses
        { "DISPLAY", ":9987" },
    };

    [Theory]
    [MemberData(nameof(Without))]
    public void Without_a_working_clipboard_tool_nothing_is_copied(string variable, string value)
    {
        // The variables belong to the whole process, so both are saved here and put back in the
        // finally block, even when the assertion fails.
        var before = Environment.GetEnvironmentVariable(variable);
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable(variable, value.Length == 0 ? null : value);
            // Removed as well, so a Wayland session on the machine cannot affect the outcome.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.Null(DesktopClipboard.Instance.CopyPng(Picture(50)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, before);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
