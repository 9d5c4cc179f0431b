/*
 * Answers the coupon requests that Map registers, each from its query string and the store in
 * ServerServices. Check and use share CouponQuery for reading the keys and JudgeAsync for the
 * verdict; check only reports it, while use goes on to the store's update, whose result has the
 * last word. Confirm skips the judgement and relies on the store alone. Times are passed around as
 * text from Now, and Package and Now serve the event service too.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Rewards;

/// <summary>
/// The coupon service: issues user ids and takes a code through check, use and confirm. Every answer to a
/// well-formed request is 200 with a result code; malformed queries are 400.
/// </summary>
internal static class CouponService
{
    /// <summary>Longest code looked up; the seed's codes are at most 32 characters.</summary>
    private const int MaxCodeLength = 64;

    public static void Map(RouteTable routes)
    {
        routes.MapGet(RewardProtocol.UserPath, UserAsync);
        routes.MapGet(RewardProtocol.CheckPath, CheckAsync);
        routes.MapGet(RewardProtocol.UsePath, UseAsync);
        routes.MapGet(RewardProtocol.ConfirmPath, ConfirmAsync);
    }

    private static async Task UserAsync(HttpContext context, ServerServices services)
    {
        var package = Package(new QueryArgs(context.Request.Query), "packageNm");
        var store = services.Rewards;
        var userId = await store.CreateUserAsync(package, Now(services), context.RequestAborted).ConfigureAwait(false);
        // The new id travels in the reply's description field, beside the Yes code.
        await JsonReply.WriteAsync(context, new CodeReply(RewardProtocol.Yes, userId)).ConfigureAwait(false);
    }

    private static async Task CheckAsync(HttpContext context, ServerServices services)
    {
        var (package, userId, code) = CouponQuery(context);
        var store = services.Rewards;
        var database = services.Database;
        var cancel = context.RequestAborted;
        var now = Now(services);

        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        var (result, coupon) = await JudgeAsync(store, connection, package, userId, code, now, cancel).ConfigureAwait(false);
        // The rewards are listed whenever the coupon was found, also beside a refusal such as
        // expired or used up; an unknown user or code gives an empty list.
        IReadOnlyList<RewardReply> rewards = coupon is null ? [] : [.. coupon.Rewards.Select(r => new RewardReply(r.CompIdx, r.CompCnt, r.CompDesc))];
        // A null result means JudgeAsync found a coupon and nothing against it, which is why
        // coupon! holds here. The code tells the two kinds apart: no total limit gives
        // NotUsedCoupon, while a limit of 100 with 40 used gives CanBeUsed and "60 uses left".
        var reply = result ?? (coupon!.TotalLimit is null
            ? new CodeReply(RewardProtocol.NotUsedCoupon, "the coupon can be used")
            : new CodeReply(RewardProtocol.CanBeUsed, $"the coupon can be used ({coupon.TotalLimit - coupon.UsedCount} uses left)"));
        await JsonReply.WriteAsync(context, new CheckReply(reply.Code, reply.Desc, rewards)).ConfigureAwait(false);
    }

    private static async Task UseAsync(HttpContext context, ServerServices services)
    {
        var args = new QueryArgs(context.Request.Query);
        args.Exactly("certFlag", RewardProtocol.Yes);
        var (package, userId, code) = CouponQuery(context);
        var store = services.Rewards;
        var database = services.Database;
        var cancel = context.RequestAborted;
        var now = Now(services);

        CodeReply? reply;
        // The block closes the reading connection before the store's UseAsync is called, which is
        // not handed one.
        await using (var connection = await database.OpenAsync(cancel).ConfigureAwait(false))
        {
            (reply, _) = await JudgeAsync(store, connection, package, userId, code, now, cancel).ConfigureAwait(false);
        }
        // A refusal is final, and only a null verdict goes on to the store. Another request may
        // take the last use in between, so the update can still refuse. Every result but the two
        // named is answered as used up, so a new UseResult value needs an arm of its own.
        if (reply is null)
        {
            // the judgement above was only a reading; the use itself is decided by the atomic update
            reply = await store.UseAsync(package, code, userId, now, cancel).ConfigureAwait(false) switch
            {
                UseResult.Used => new CodeReply(RewardProtocol.Yes, "the coupon has been used"),
                UseResult.AlreadyUsed => AlreadyUsed,
                _ => UsedUp,
            };
        }
        await JsonReply.WriteAsync(context, reply).ConfigureAwait(false);
    }

    private static async Task ConfirmAsync(HttpContext context, ServerServices services)
    {
        var (package, userId, code) = CouponQuery(context);
        var store = services.Rewards;
        // Neither the user, the code nor the period is judged here: one bool decides, and whatever
        // makes the store answer false gets the same NotUsed reply.
        var confirmed = await store.ConfirmAsync(package, code, userId, Now(services), context.RequestAborted).ConfigureAwait(false);
        await JsonReply.WriteAsync(context, confirmed
            ? new CodeReply(RewardProtocol.Yes, "the use has been confirmed")
            : new CodeReply(RewardProtocol.NotUsed, "this user has not used the coupon")).ConfigureAwait(false);
    }

    /// <summary>
    /// Shared by JudgeAsync and UseAsync, so a client gets the same reply whether the reading or
    /// the update found the earlier use.
    /// </summary>
    private static readonly CodeReply AlreadyUsed = new(RewardProtocol.AlreadyUsed, "this user has used the coupon already");
    private static readonly CodeReply UsedUp = new(RewardProtocol.UsedUp, "the coupon has been used up");

    /// <summary>Why the user may not use the code now (null when nothing stands in the way), and the coupon when it exists.</summary>
    private static async Task<(CodeReply? Refusal, StoredCoupon? Coupon)> JudgeAsync(
        RewardStore store, System.Data.Common.DbConnection connection, string package, string userId, string code, string now, CancellationToken cancel)
    {
        // The order of the tests picks the reason when several apply: a coupon this user has used
        // and that has since expired is reported as out of period, and the user who took the last
        // use hears AlreadyUsed, not UsedUp.
        if (!await store.UserExistsAsync(connection, package, userId, cancel).ConfigureAwait(false))
        {
            return (new CodeReply(RewardProtocol.NoSuchUser, "no user of this app has the id"), null);
        }
        var coupon = await store.FindCouponAsync(connection, package, code, userId, cancel).ConfigureAwait(false);
        if (coupon is null)
        {
            return (new CodeReply(RewardProtocol.NoSuchCoupon, "no coupon has the code"), null);
        }
        if (!coupon.InWindow(now))
        {
            // Outside the window, a time that is not past the end must lie before the start.
            // Ordinal comparison follows time order because the texts are fixed in width and start
            // with the year; a now equal to ValidUntil counts as expired.
            var expired = string.CompareOrdinal(now, coupon.ValidUntil) >= 0;
            return (new CodeReply(RewardProtocol.OutOfPeriod, expired ? "the coupon has expired" : "the coupon is not valid yet"), coupon);
        }
        if (coupon.UsedByUser)
        {
            return (AlreadyUsed, coupon);
        }
        return coupon.UsesLeft ? (null, coupon) : (UsedUp, coupon);
    }

    /// <summary>The user id, package and code of a check, use or confirm; the code in the server's spelling (upper case).</summary>
    private static (string Package, string UserId, string Code) CouponQuery(HttpContext context)
    {
        var args = new QueryArgs(context.Request.Query);
        var userId = args.Required("userId");
        var package = Package(args, "packageNm");
        // Invariant casing turns "ab12" into "AB12" whatever culture the server runs in.
        var code = args.Required("couponNum", MaxCodeLength).ToUpperInvariant();
        return (package, userId, code);
    }

    /// <summary>
    /// The key is a parameter because coupon requests say packageNm and event requests appPackage.
    /// A value that fails the seed's pattern is refused before it reaches the store, with a message
    /// that names the key but not the value.
    /// </summary>
    internal static string Package(QueryArgs args, string key)
    {
        var package = args.Required(key);
        if (!RewardSeed.PackagePattern().IsMatch(package))
        {
            throw FormBody.Bad($"query key {key} is not a package name");
        }
        return package;
    }

    /// <summary>
    /// Server local time in the protocol's format, the form in which the reward verbs write their
    /// default times, so that validity can be judged by comparing strings. A change of clock or
    /// format has to be made in both places.
    /// </summary>
    internal static string Now(ServerServices services) =>
        services.Time.GetLocalNow()
            .ToString(RewardProtocol.DateTimeFormat, CultureInfo.InvariantCulture);
}
