using System.ComponentModel;
using System.Diagnostics;
using Debug = Shimmora.Engine.Core.Debug;

namespace Shimmora.Engine.Platform;

/// <summary>
/// Puts pictures on the clipboard of a free desktop through the usual tools: <c>wl-copy</c> under Wayland,
/// <c>xclip</c> under X11. Both keep serving the clipboard from a process of their own after this call
/// returns, so the picture stays there after the game ends. Other systems have no tool here.
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    private static readonly TimeSpan HandOver = TimeSpan.FromSeconds(3);

    public static DesktopClipboard Instance { get; } = new();

    private DesktopClipboard()
    {
    }

    public string? CopyPng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        foreach (var start in Candidates())
        {
            if (Run(start, png))
                return start.FileName;
        }
        return null;
    }

    /// <summary>The tools to try on this desktop, in order, with their arguments.</summary>
    public static IEnumerable<ProcessStartInfo> Candidates()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            yield break;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && FindTool("wl-copy") is { } wlCopy)
            yield return Start(wlCopy, "--type", "image/png");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && FindTool("xclip") is { } xclip)
            yield return Start(xclip, "-selection", "clipboard", "-t", "image/png", "-i");
    }

    private static ProcessStartInfo Start(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            // the tool's background half inherits these; nothing ever reads them, so it never blocks on them
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return start;
    }

    private static bool Run(ProcessStartInfo start, byte[] png)
    {
        try
        {
            using var process = Process.Start(start);
            if (process is null)
                return false;
            using (var input = process.StandardInput.BaseStream)
                input.Write(png);
            // the tool forks once it has read the picture: the first half ends, the second serves the clipboard
            if (!process.WaitForExit(HandOver))
            {
                Debug.LogWarning($"Clipboard: {Path.GetFileName(start.FileName)} did not take the picture in time.");
                process.Kill();
                return false;
            }
            if (process.ExitCode != 0)
            {
                Debug.LogWarning($"Clipboard: {Path.GetFileName(start.FileName)} refused the picture (exit code {process.ExitCode}).");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning($"Clipboard: {Path.GetFileName(start.FileName)} could not be run ({e.Message}).");
            return false;
        }
    }

    /// <summary>The full path of a tool found on the PATH, or null.</summary>
    public static string? FindTool(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
