/*
 * Feeds argument strings to ServerCommandLine.Parse and checks the options it returns or the
 * ArgumentException it throws; no server is started. Split cuts each case at its spaces, so a
 * single argument in these rows cannot hold a space.
 */
using Shimmora.Servers;

namespace Shimmora.Servers.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("", "http://127.0.0.1:5197")]
    [InlineData("--port 6001", "http://127.0.0.1:6001")]
    [InlineData("--port=0", "http://127.0.0.1:0")]
    [InlineData("--urls http://0.0.0.0:7000;http://127.0.0.1:7001", "http://0.0.0.0:7000 http://127.0.0.1:7001")]
    public void Addresses_default_to_loopback(string args, string urls)
    {
        var options = ServerCommandLine.Parse(Split(args));

        // The expected addresses are parted by a space but the --urls value by a semicolon, so the
        // last row also shows that Parse splits that value into two entries.
        Assert.Equal(urls.Split(' '), options.Urls);
        Assert.True(options.UseConsoleLifetime);
    }

    [Fact]
    public void Paths_are_taken_as_given()
    {
        var options = ServerCommandLine.Parse(Split("--data d.db --seed=s.json --content c"));

        Assert.Equal(("d.db", "s.json", "c"), (options.DataFile, options.AdSeedFile, options.ContentDirectory));
    }

    [Theory]
    [InlineData("--port abc", "--port")]
    [InlineData("--port 70000", "--port")]
    [InlineData("--port 1 --urls http://127.0.0.1:2", "not both")]
    [InlineData("--urls https://127.0.0.1:2", "--urls")]
    [InlineData("--data", "needs a value")]
    [InlineData("--data a --data b", "twice")]
    [InlineData("--colour pink", "unknown option")]
    public void Bad_arguments_are_refused_with_a_reason(string args, string reason)
    {
        var error = Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(Split(args)));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Removing empty entries turns "" into an empty array, so the first address row means no
    /// arguments at all, not one empty argument.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
