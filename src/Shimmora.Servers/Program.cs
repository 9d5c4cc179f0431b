/*
 * Runs the stand-alone server process in a fixed order: help first, then the reward verbs, which
 * exit with their own code, then option parsing, where a bad argument ends with 2, and last the
 * host, which serves until shutdown and is disposed on the way out.
 */
using Shimmora.Servers;
using Shimmora.Servers.Rewards;

if (ServerCommandLine.WantsHelp(args))
{
    Console.WriteLine(ServerCommandLine.Usage);
    Console.WriteLine();
    Console.WriteLine(RewardCommands.Usage);
    return 0;
}
if (RewardCommands.IsVerb(args))
{
    return await RewardCommands.RunAsync(args, Console.Out, Console.Error);
}

ServerOptions options;
try
{
    options = ServerCommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("see --help");
    return 2;
}

await using var server = await ServerHost.StartAsync(options);
Console.WriteLine($"Shimmora servers on {server.BaseUrl}");
Console.WriteLine($"  data:      {server.DataDescription}");
Console.WriteLine($"  creatives: {server.ContentDirectory ?? "(none found: creatives are not served)"}");
Console.WriteLine("Ctrl+C stops.");
await server.WaitForShutdownAsync();
return 0;
