using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Shimmora.Servers.Ads;
using Shimmora.Servers.Hosting;
using Shimmora.Servers.Rewards;

namespace Shimmora.Servers;

/// <summary>
/// The stand-in for the maker's servers: one Kestrel host, one service per folder (Ads/, Rewards/), one database.
/// Runs alone from Program.cs or inside the game and the tests.
/// </summary>
public static class ServerHost
{
    /// <summary>Category of the server's own log lines.</summary>
    internal const string LogCategory = "Shimmora.Servers";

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

        // the web host is put together beside the database's check and preparation: neither needs the other,
        // and each takes about as long on a first start
        var stores = new Stores();
        var building = Task.Run(() => Build(options, stores, contentDirectory), cancellationToken);
        ServerDatabase? database = null;
        try
        {
            database = options.PostgresConnectionString is { } postgres
                ? ServerDatabase.Postgres(postgres)
                : ServerDatabase.Sqlite(await UsableSqliteFileAsync(options, cancellationToken).ConfigureAwait(false));
            await database.PrepareAsync(cancellationToken).ConfigureAwait(false);
            var ads = new AdStore(database);
            var seeded = await ads.PrepareAsync(() => AdSeed.Load(seedFile), cancellationToken).ConfigureAwait(false);
            var rewards = new RewardStore(database);
            var rewardsSeeded = await rewards.PrepareAsync(() => RewardSeed.Load(rewardSeedFile), cancellationToken).ConfigureAwait(false);
            stores.Set(database, ads, rewards);

            var (app, creatives) = await building.ConfigureAwait(false);
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
            if (seeded)
            {
                log.LogInformation("Seeded the ad service from {SeedFile}", seedFile);
            }
            if (rewardsSeeded)
            {
                log.LogInformation("Seeded the coupon and event services from {SeedFile}", rewardSeedFile);
            }
            var statistics = app.Services.GetRequiredService<StatisticsWriter>();
            // a failed start stops the writer with the host, below
            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            var baseUrl = new Uri(address.EndsWith('/') ? address : address + "/");
            return new RunningServer(app, baseUrl, database, statistics, creatives);
        }
        catch (Exception e)
        {
            // a start that fails (a damaged file, a bad seed, a taken port) lets go of the host and the database at once
            await Task.WhenAny(building).ConfigureAwait(false);
            if (building.IsCompletedSuccessfully)
                await building.Result.App.DisposeAsync().ConfigureAwait(false);
            database?.ReleasePool();
            if (e is SqliteException sqlite && database is not null)
                throw new IOException($"The servers' database {database.Description} cannot be used: {sqlite.Message}", sqlite);
            throw;
        }
    }

    /// <summary>The SQLite file of the options, or where the server keeps its data instead: a damaged file is moved
    /// aside (a PostgreSQL database is its operator's, never touched).</summary>
    private static async Task<string> UsableSqliteFileAsync(ServerOptions options, CancellationToken cancellationToken)
    {
        var file = Path.GetFullPath(options.DataFile ?? ServerOptions.DefaultDataFile());
        try
        {
            // logged at once: a start that fails later (a bad seed) must not lose the word of where the file went
            return await SqliteFileCheck.UsableFileAsync(file, options.Time, line =>
            {
                using var logging = LoggerFactory.Create(logs => AddLogging(logs, options));
                logging.CreateLogger(LogCategory).LogError("{Line}", line);
            }, cancellationToken).ConfigureAwait(false);
        }
        catch (SqliteException e)
        {
            throw new IOException($"The servers' database {file} cannot be used: {e.Message}", e);
        }
    }

    private static void AddLogging(ILoggingBuilder logs, ServerOptions options)
    {
        if (options.LogToConsole)
        {
            AddConsole(logs);
        }
        if (options.Log is { } log)
        {
            logs.Services.AddSingleton<ILoggerProvider>(_ => new ForwardingLoggerProvider(log));
        }
    }

    // a method of its own: inside the game, which logs to its own log, the console logger's assembly stays unloaded
    private static void AddConsole(ILoggingBuilder logs)
    {
        logs.AddSimpleConsole(console => console.SingleLine = true);
        logs.AddFilter("Microsoft", LogLevel.Warning);
    }

    /// <summary>The web host with its services and endpoints, not yet started; the stores it serves are
    /// set in <paramref name="stores"/> before it starts. Also returns the creatives folder it serves, if any.</summary>
    private static (WebApplication App, string? Creatives) Build(ServerOptions options, Stores stores, string? contentDirectory)
    {
        // the empty builder: no settings files watched, no environment or command-line configuration and no
        // console logger that nothing here reads; only Kestrel, routing and the logging set up below
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging();
        if (options.ListenSocket is { } socket)
        {
            // the caller bound it, so it could hand out the address before this start was done
            builder.Services.Configure<SocketTransportOptions>(transport => transport.CreateBoundListenSocket = _ => socket);
        }
        else
        {
            builder.WebHost.UseUrls([.. options.Urls]);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            if (options.ListenSocket?.LocalEndPoint is IPEndPoint bound)
                kestrel.Listen(bound);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = FormBody.MaxBytes;
        });
        builder.Logging.ClearProviders();
        AddLogging(builder.Logging, options);
        if (!options.UseConsoleLifetime)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }
        builder.Services.AddSingleton(_ => stores.Database);
        builder.Services.AddSingleton(_ => stores.Ads);
        builder.Services.AddSingleton(_ => stores.Rewards);
        builder.Services.AddSingleton(services => new StatisticsWriter(
            stores.Ads, services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory),
            stores.Database.IsPostgres ? StatisticsWriter.PostgresBatchesAtOnce : 1));
        builder.Services.AddSingleton(options.Time);
        builder.Services.AddSingleton(new RewardedVideoService(options.RewardedVideoSeconds));

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);

        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context => JsonReply.WriteErrorAsync(context, StatusCodes.Status500InternalServerError, "internal error"),
        });
        // 404 and 405 from routing come without a body; give them the same JSON form as every other error
        app.UseStatusCodePages(context => JsonReply.WriteErrorAsync(
            context.HttpContext,
            context.HttpContext.Response.StatusCode,
            context.HttpContext.Response.StatusCode == StatusCodes.Status405MethodNotAllowed ? "method not allowed" : "not found"));
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (RequestRejectedException rejected) when (!context.Response.HasStarted)
            {
                await JsonReply.WriteErrorAsync(context, rejected.StatusCode, rejected.Message).ConfigureAwait(false);
            }
            catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
            {
                // e.g. a chunked body past the size limit: the client's fault, not a server error
                await JsonReply.WriteErrorAsync(context, bad.StatusCode, "bad request body").ConfigureAwait(false);
            }
        });

        if (contentDirectory is not null && Directory.Exists(contentDirectory))
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(contentDirectory),
                RequestPath = AdProtocol.CreativesPath,
            });
        }
        else
        {
            log.LogWarning("No creatives folder ({Folder}): creative addresses will answer 404", contentDirectory ?? "none found");
            contentDirectory = null;
        }
        app.UseRouting();
        AdService.Map(app);
        CouponService.Map(app);
        EventService.Map(app);
        // the game's first request asks for the ad list
        JsonReply.Prepare([typeof(AdListReply), typeof(RewardedVideoReply), typeof(EventListReply), typeof(CodeReply), typeof(CheckReply)]);
        return (app, contentDirectory);
    }

    /// <summary>The database and the stores on it, set once they are prepared; the host's services read them
    /// only after that.</summary>
    private sealed class Stores
    {
        private ServerDatabase? _database;
        private AdStore? _ads;
        private RewardStore? _rewards;

        public ServerDatabase Database => _database ?? throw NotYet();

        public AdStore Ads => _ads ?? throw NotYet();

        public RewardStore Rewards => _rewards ?? throw NotYet();

        public void Set(ServerDatabase database, AdStore ads, RewardStore rewards) => (_database, _ads, _rewards) = (database, ads, rewards);

        private static InvalidOperationException NotYet() => new("The servers' database is not prepared yet.");
    }
}
