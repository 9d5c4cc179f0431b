using System.Diagnostics;

namespace Shimmora.Servers.Tests;

/// <summary>The stand-alone server in a process of its own, started on a free loopback port; disposing ends it.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(60);

    private readonly Process _process;

    private ServerProcess(Process process, Uri baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
        Http = new HttpClient { BaseAddress = baseUrl };
    }

    public Uri BaseUrl { get; }

    public HttpClient Http { get; }

    public static async Task<ServerProcess> StartAsync(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shimmora.Servers.dll"));
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add("0");
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(StartBound);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(cancel.Token) is { } line)
            {
                const string Banner = "Shimmora servers on ";
                if (line.StartsWith(Banner, StringComparison.Ordinal))
                {
                    // the rest of its output is not needed, but must be read so the process never blocks on it
                    _ = process.StandardOutput.ReadToEndAsync();
                    return new ServerProcess(process, new Uri(line[Banner.Length..].Trim()));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        var message = await error;
        process.Dispose();
        throw new InvalidOperationException("the server process did not start: " + message);
    }

    /// <summary>Ends the process at once (SIGKILL), as a crash or a power cut would.</summary>
    public async Task KillAsync()
    {
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
