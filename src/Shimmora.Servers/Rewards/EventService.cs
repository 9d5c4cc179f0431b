/*
 * Lists the running events for a user and records the user's confirmation of one. Both handlers
 * read the query first, with the package check and clock text borrowed from CouponService, so a
 * malformed query leaves by exception before a connection is opened. One connection then serves
 * the user check and the event calls after it, and refusals are ordinary replies with an event
 * code.
 */
using Microsoft.AspNetCore.Http;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Rewards;

/// <summary>The event service: the events running for a user of an app, and their confirmations, once per user and event.</summary>
internal static class EventService
{
    public static void Map(RouteTable routes)
    {
        routes.MapGet(RewardProtocol.EventListPath, ListAsync);
        routes.MapGet(RewardProtocol.EventConfirmPath, ConfirmAsync);
    }

    private static async Task ListAsync(HttpContext context, ServerServices services)
    {
        var args = new QueryArgs(context.Request.Query);
        var userId = args.Required("userId");
        var package = CouponService.Package(args, "appPackage");
        var store = services.Rewards;
        var database = services.Database;
        var cancel = context.RequestAborted;

        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        if (!await store.UserExistsAsync(connection, package, userId, cancel).ConfigureAwait(false))
        {
            // An unknown user gets the same reply shape with an empty list, so a client reads the
            // same fields in both cases.
            await JsonReply.WriteAsync(context, new EventListReply(RewardProtocol.EventNoSuchUser, "no user of this app has the id", [])).ConfigureAwait(false);
            return;
        }
        var events = await store.RunningEventsAsync(connection, package, userId, CouponService.Now(services), cancel).ConfigureAwait(false);
        // Made into a list because it is both counted and written: two running events give the
        // description "2 events".
        var data = events.Select(e => new EventReply(e.EvtId, e.Name, e.StartTime, e.EndTime, e.AppId,
            [.. e.Rewards.Select(r => new RewardReply(r.CompIdx, r.CompCnt, r.CompDesc))])).ToList();
        await JsonReply.WriteAsync(context, new EventListReply(RewardProtocol.EventOk, $"{data.Count} events", data)).ConfigureAwait(false);
    }

    private static async Task ConfirmAsync(HttpContext context, ServerServices services)
    {
        var args = new QueryArgs(context.Request.Query);
        var userId = args.Required("userId");
        var package = CouponService.Package(args, "appPackage");
        var appId = args.Required("appId");
        var evtId = args.Required("evtId");
        var store = services.Rewards;
        var database = services.Database;
        var cancel = context.RequestAborted;
        var now = CouponService.Now(services);

        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        CodeReply reply;
        // The tests go from user to event to period, and the first to fail names the reason.
        // Package, app id and event id enter the lookup together, so the id alone does not find an
        // event.
        if (!await store.UserExistsAsync(connection, package, userId, cancel).ConfigureAwait(false))
        {
            reply = new CodeReply(RewardProtocol.EventNoSuchUser, "no user of this app has the id");
        }
        else if (await store.FindEventAsync(connection, package, appId, evtId, cancel).ConfigureAwait(false) is not { } evt)
        {
            reply = new CodeReply(RewardProtocol.EventNoSuchEvent, "no event of this app has the id");
        }
        else if (!evt.Running(now))
        {
            reply = new CodeReply(RewardProtocol.EventNotRunning, "the event is not running");
        }
        else
        {
            // Reached only for a known user and a running event. No outcome is read back, so a
            // call that returns without throwing is answered EventOk.
            await store.ConfirmEventAsync(connection, evt.EvtId, userId, now, cancel).ConfigureAwait(false);
            reply = new CodeReply(RewardProtocol.EventOk, "the event has been confirmed");
        }
        await JsonReply.WriteAsync(context, reply).ConfigureAwait(false);
    }
}
