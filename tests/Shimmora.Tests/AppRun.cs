using System.Diagnostics;

namespace Shimmora.Tests;

/// <summary>One run of the real executable in its own process: exit code, standard output and error.</summary>
internal sealed record AppRun(int ExitCode, string Output, string Error)
{
    /// <summary>Bound on one run's real time before the test gives up; a run takes well under a second.</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    public static AppRun Start(params string[] args) => Through([], args);

    /// <summary>A run with some environment variables set or replaced (the display, for a window).</summary>
    public static AppRun Start(IReadOnlyDictionary<string, string> environment, params string[] args) => Through([], args, environment);

    /// <summary>A run started through another program (<paramref name="wrapper"/> and its arguments, then
    /// the usual command line), e.g. one that takes rights away first.</summary>
    public static AppRun Through(string[] wrapper, params string[] args) => Through(wrapper, args, null);

    private static AppRun Through(string[] wrapper, string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper.Length > 0)
        {
            foreach (var arg in wrapper.Skip(1))
                info.ArgumentList.Add(arg);
            info.ArgumentList.Add(dotnet);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shimmora.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Bound))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Shimmora " + string.Join(" ", args) + " did not end");
        }
        return new AppRun(process.ExitCode, output.Result, error.Result);
    }
}
