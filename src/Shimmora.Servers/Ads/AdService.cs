using System.Globalization;
using Microsoft.AspNetCore.Http;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Ads;

/// <summary>The cross-promotion ad service: the ad list, the view statistics and the rewarded videos.</summary>
internal static class AdService
{
    /// <summary>Most ids one statistics request may name; a page is 9 or 15.</summary>
    private const int MaxStatisticsIds = 100;

    private static readonly byte[] RecordedReply = JsonReply.Fixed(new StatisticsReply("Y"));

    public static void Map(RouteTable routes)
    {
        routes.MapPost(AdProtocol.ListPath, ListAsync);
        routes.MapPost(AdProtocol.StatisticsPath, StatisticsAsync);
        RewardedVideoService.Map(routes);
    }

    private static async Task ListAsync(HttpContext context, ServerServices services)
    {
        var form = await FormBody.ReadAsync(context.Request).ConfigureAwait(false);
        var package = form.Required("appPackage");
        form.OneOf("appOs", AdProtocol.OperatingSystems);
        form.OneOf("appOrientation", AdProtocol.Orientations);
        var language = form.OneOf("appLanguag", AdProtocol.Languages, StringComparison.OrdinalIgnoreCase);

        var creativesBase = $"{context.Request.Scheme}://{context.Request.Host}{context.Request.PathBase}{AdProtocol.CreativesPath}/";
        var reply = await ReadListAsync(services.Database, services.Ads, services.Time, package, language, creativesBase, context.RequestAborted).ConfigureAwait(false)
                    ?? throw FormBody.Bad("unknown value of field appPackage (no such app)");
        await JsonReply.WriteAsync(context, reply).ConfigureAwait(false);
    }

    /// <summary>Reads the ad list of <paramref name="package"/> and writes it nowhere, once, ahead of the first
    /// request: the database's first reads and the reply's first writing cost most of a first answer. Best
    /// effort: a failure leaves that cost to the first request.</summary>
    public static async Task WarmUpAsync(ServerDatabase database, AdStore store, TimeProvider time, string package)
    {
        try
        {
            var reply = await ReadListAsync(database, store, time, package, AdProtocol.Languages[0], "http://localhost" + AdProtocol.CreativesPath + "/", CancellationToken.None).ConfigureAwait(false);
            if (reply is not null)
                await JsonReply.SerializeAsync(Stream.Null, reply).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            // the first request reads it as ever, and reports what is wrong
        }
    }

    /// <summary>The ad list of an app in <paramref name="language"/>, creatives under <paramref name="creativesBase"/>;
    /// null when no app has that package.</summary>
    private static async Task<AdListReply?> ReadListAsync(ServerDatabase database, AdStore store, TimeProvider time,
        string package, string language, string creativesBase, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        if (await store.FindByPackageAsync(connection, package, cancel).ConfigureAwait(false) is not { } app)
            return null;
        var locales = (await store.ReadLocalesAsync(connection, cancel).ConfigureAwait(false)).ToLookup(l => l.AppId, StringComparer.Ordinal);
        var entries = await store.ReadEntriesAsync(connection, app.AppId, cancel).ConfigureAwait(false);
        var creatives = (await store.ReadCreativesAsync(connection, cancel).ConfigureAwait(false)).ToLookup(c => c.EntryId);

        string Url(string file) => file.Length == 0 ? "" : creativesBase + Uri.EscapeDataString(file);

        IReadOnlyList<AdEntryReply> List(string type) =>
            [.. entries.Where(e => e.AdType == type).Select(e => new AdEntryReply(
                e.OrderNo,
                e.AppId,
                LanguageFallback.Pick(locales[e.AppId], language, l => l.Language, l => l.Name),
                e.Brand,
                e.Package,
                e.UrlSchemes,
                e.Reservation ? "Y" : "N",
                e.FirstOrder,
                e.RepeatCount,
                Url(LanguageFallback.Pick(creatives[e.EntryId], language, c => c.Language, c => c.GraphicFile)),
                Url(LanguageFallback.Pick(creatives[e.EntryId], language, c => c.Language, c => c.ImageFile)),
                e.UrlLink))];

        return new AdListReply(new AdListData(
            app.AppId,
            app.Version,
            app.NoticeEnabled ? "Y" : "N",
            app.NoticeStart,
            app.NoticeEnd,
            Url(LanguageFallback.Pick(locales[app.AppId], language, l => l.Language, l => l.NoticeImage)),
            time.GetLocalNow().ToString(AdProtocol.DateTimeFormat, CultureInfo.InvariantCulture),
            List("front"),
            List("main"),
            List("mid"),
            List("end")));
    }

    private static async Task StatisticsAsync(HttpContext context, ServerServices services)
    {
        var form = await FormBody.ReadAsync(context.Request).ConfigureAwait(false);
        var idsField = form.Required("appId");
        var adType = form.OneOf("adType", AdProtocol.AdTypes);
        var action = form.OneOf("actionType", AdProtocol.Actions);
        var os = form.OneOf("os", AdProtocol.OperatingSystems);
        var ids = SplitIds(idsField);

        var store = services.Ads;
        var time = services.Time;
        if (!await store.AllKnownAsync(ids, context.RequestAborted).ConfigureAwait(false))
        {
            throw FormBody.Bad("unknown value of field appId (no such app)");
        }
        var record = new StatisticsRecord(
            time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture), idsField, ids, adType, action, os, form.Raw);
        // the row is written even when the client has gone meanwhile; "Y" only once it is committed
        await services.Statistics.RecordAsync(record).ConfigureAwait(false);
        await JsonReply.WriteFixedAsync(context, RecordedReply).ConfigureAwait(false);
    }

    /// <summary>One id, or a page of ids each followed by ",".</summary>
    private static List<string> SplitIds(string field)
    {
        var parts = field.Split(',');
        var count = parts.Length > 1 && parts[^1].Length == 0 ? parts.Length - 1 : parts.Length;
        if (count > MaxStatisticsIds)
        {
            throw FormBody.Bad($"field appId names more than {MaxStatisticsIds} apps");
        }
        var ids = new List<string>(count);
        for (var i = 0; i < count; i++)
        {
            if (parts[i].Length == 0)
            {
                throw FormBody.Bad("field appId holds an empty id");
            }
            ids.Add(parts[i]);
        }
        return ids;
    }

    internal sealed record StatisticsReply(string result);
}
