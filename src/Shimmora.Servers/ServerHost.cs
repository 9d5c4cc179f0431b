using System.Net;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Shimmora.Servers.Ads;
using Shimmora.Servers.Hosting;
using Shimmora.Servers.Rewards;

namespace Shimmora.Servers;

/// <summary>
/// The stand-in for the maker's servers: Kestrel with a route table of its own, one service per folder
/// (Ads/, Rewards/), one database. Runs alone from Program.cs or inside the game and the tests.
/// </summary>
public static class ServerHost
{
    /// <summary>Category of the server's own log lines.</summary>
    internal const string LogCategory = "Shimmora.Servers";

    // a request's unhandled exception is logged where Kestrel logs an application's: on the stand-alone
    // console, not in the game's log, which takes only the server's own lines
    private const string RequestErrorCategory = "Microsoft.AspNetCore.Server.Kestrel";

    /// <summary>
    /// Prepares the database (seeding it when it holds no apps), starts listening and returns once requests are served.
    /// A damaged SQLite file is moved aside first (see <see cref="SqliteFileCheck"/>). Throws
    /// <see cref="InvalidDataException"/> for a bad seed and <see cref="IOException"/> when the address is taken or the
    /// database cannot be used (the message names it).
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            return await StartOwnedAsync(options, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // whoever waits in the given socket's backlog hears at once that nobody will answer
            options.ListenSocket?.Dispose();
            throw;
        }
    }

    private static async Task<RunningServer> StartOwnedAsync(ServerOptions options, CancellationToken cancellationToken)
    {
        var seedFile = Path.GetFullPath(options.AdSeedFile ?? ServerOptions.DefaultAdSeedFile());
        var rewardSeedFile = Path.GetFullPath(options.RewardSeedFile ?? ServerOptions.DefaultRewardSeedFile());
        var contentDirectory = options.ContentDirectory is { } given ? Path.GetFullPath(given) : ServerOptions.FindContentDirectory();
        var logging = ServerLoggerFactory.For(options);
        var log = logging.CreateLogger(LogCategory);

        // the server is put together and starts listening beside the database's check and preparation: the
        // first connection's own first costs are paid meanwhile, and a request that comes that early waits
        var building = Task.Run(() => Build(options, logging, log, contentDirectory), cancellationToken);
        var servicesReady = new TaskCompletionSource<ServerServices>(TaskCreationOptions.RunContinuationsAsynchronously);
        var listening = ListenAsync(building, servicesReady.Task, options, logging, cancellationToken);
        ServerDatabase? database = null;
        StatisticsWriter? statistics = null;
        try
        {
            database = options.PostgresConnectionString is { } postgres
                ? ServerDatabase.Postgres(postgres)
                : ServerDatabase.Sqlite(await UsableSqliteFileAsync(options, log, cancellationToken).ConfigureAwait(false));
            await database.PrepareAsync(cancellationToken).ConfigureAwait(false);
            var ads = new AdStore(database);
            var seeded = await ads.PrepareAsync(() => AdSeed.Load(seedFile), cancellationToken).ConfigureAwait(false);
            var rewards = new RewardStore(database);
            var rewardsSeeded = await rewards.PrepareAsync(() => RewardSeed.Load(rewardSeedFile), cancellationToken).ConfigureAwait(false);
            if (seeded)
            {
                log.LogInformation("Seeded the ad service from {SeedFile}", seedFile);
            }
            if (rewardsSeeded)
            {
                log.LogInformation("Seeded the coupon and event services from {SeedFile}", rewardSeedFile);
            }
            statistics = new StatisticsWriter(ads, log, database.IsPostgres ? StatisticsWriter.PostgresBatchesAtOnce : 1);
            servicesReady.SetResult(new ServerServices(database, ads, rewards, statistics, options.Time, new RewardedVideoService(options.RewardedVideoSeconds)));
            // the list's reads and writing get ready beside the first connection's way through Kestrel
            if (options.WarmUpPackage is { } listed)
                _ = Task.Run(() => AdService.WarmUpAsync(database, ads, options.Time, listed), CancellationToken.None);

            var baseUrl = await listening.ConfigureAwait(false);
            var (server, _, creatives) = building.Result;
            return new RunningServer(server, logging, baseUrl, database, statistics, creatives, options.UseConsoleLifetime);
        }
        catch (Exception e)
        {
            // a start that fails (a damaged file, a bad seed, a taken port) lets go of the server and the database at
            // once; a request already waiting is answered as a server error
            servicesReady.TrySetException(e);
            await Task.WhenAny(listening).ConfigureAwait(false);
            if (building.IsCompletedSuccessfully)
                building.Result.Server.Dispose();
            if (statistics is not null)
                await statistics.StopAsync().ConfigureAwait(false);
            database?.ReleasePool();
            logging.Dispose();
            if (e is SqliteException sqlite && database is not null)
                throw new IOException($"The servers' database {database.Description} cannot be used: {sqlite.Message}", sqlite);
            throw;
        }
    }

    /// <summary>Starts Kestrel once it is built, with handlers that wait for <paramref name="services"/>; then asks
    /// the server for the game's ad list once, when the options name the game. Returns the address it listens on.</summary>
    private static async Task<Uri> ListenAsync(Task<(KestrelServer Server, RouteTable Routes, string? Creatives)> building,
        Task<ServerServices> services, ServerOptions options, ILoggerFactory logging, CancellationToken cancellationToken)
    {
        var (server, routes, creatives) = await building.ConfigureAwait(false);
        var application = new ServerApplication(routes, creatives is null ? null : new CreativeFiles(creatives), services,
            logging.CreateLogger(RequestErrorCategory));
        await server.StartAsync(application, cancellationToken).ConfigureAwait(false);
        var address = server.Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        var baseUrl = new Uri(address.EndsWith('/') ? address : address + "/");
        if (options.WarmUpPackage is { } package)
            _ = Task.Run(() => ServerWarmUp.RunAsync(baseUrl, package), CancellationToken.None);
        return baseUrl;
    }

    /// <summary>The SQLite file of the options, or where the server keeps its data instead: a damaged file is moved
    /// aside (a PostgreSQL database is its operator's, never touched).</summary>
    private static async Task<string> UsableSqliteFileAsync(ServerOptions options, ILogger log, CancellationToken cancellationToken)
    {
        var file = Path.GetFullPath(options.DataFile ?? ServerOptions.DefaultDataFile());
        try
        {
            // logged at once: a start that fails later (a bad seed) must not lose the word of where the file went
            return await SqliteFileCheck.UsableFileAsync(file, options.Time, line => log.LogError("{Line}", line), cancellationToken).ConfigureAwait(false);
        }
        catch (SqliteException e)
        {
            throw new IOException($"The servers' database {file} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Kestrel on the options' socket or addresses, not yet started, and the route table of the services;
    /// also the creatives folder to serve, if any.</summary>
    private static (KestrelServer Server, RouteTable Routes, string? Creatives) Build(
        ServerOptions options, ILoggerFactory logging, ILogger log, string? contentDirectory)
    {
        var kestrel = new KestrelServerOptions { AddServerHeader = false };
        kestrel.Limits.MaxRequestBodySize = FormBody.MaxBytes;
        var transport = new SocketTransportOptions();
        if (options.ListenSocket is { } socket)
        {
            // the caller bound it, so it could hand out the address before this start was done
            transport.CreateBoundListenSocket = _ => socket;
            kestrel.Listen((IPEndPoint)socket.LocalEndPoint!);
        }
        var server = new KestrelServer(Options.Create(kestrel), new SocketTransportFactory(Options.Create(transport), logging), logging);
        if (options.ListenSocket is null)
        {
            var addresses = server.Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
            foreach (var url in options.Urls)
                addresses.Add(url);
        }

        if (contentDirectory is null || !Directory.Exists(contentDirectory))
        {
            log.LogWarning("No creatives folder ({Folder}): creative addresses will answer 404", contentDirectory ?? "none found");
            contentDirectory = null;
        }
        var routes = new RouteTable();
        AdService.Map(routes);
        CouponService.Map(routes);
        EventService.Map(routes);
        // the game's first request asks for the ad list
        JsonReply.Prepare();
        return (server, routes, contentDirectory);
    }
}
