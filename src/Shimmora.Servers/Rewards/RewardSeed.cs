using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Rewards;

/// <summary>The coupon and event services' seed file: the coupons and events put into an empty database.</summary>
internal sealed partial record RewardSeed(List<CouponSeed> Coupons, List<EventSeed> Events)
{
    /// <summary>Most rewards one coupon or event may carry.</summary>
    public const int MaxRewards = 16;

    /// <summary>Reads and checks a seed file; throws <see cref="InvalidDataException"/> naming the file and the fault.</summary>
    public static RewardSeed Load(string file)
    {
        var seed = SeedFile.Read<RewardSeed>(file, "reward seed");
        try
        {
            var coupons = seed.Coupons.Select(c => c.Normalised()).ToList();
            var events = seed.Events.Select(e => e.Normalised()).ToList();
            Check(coupons.DistinctBy(c => (c.Package, c.Code)).Count() == coupons.Count, "a coupon code is given twice for one package");
            Check(events.DistinctBy(e => e.EvtId).Count() == events.Count, "an event id is given twice");
            return new RewardSeed(coupons, events);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"reward seed {file}: {e.Message}", e);
        }
    }

    public static DateTime ParseTime(string text, string where)
    {
        Check(DateTime.TryParseExact(text, RewardProtocol.DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value),
            $"{where}: time '{text}' is not in the form {RewardProtocol.DateTimeFormat}");
        return value;
    }

    internal static void Check(bool condition, string message)
    {
        if (!condition)
        {
            throw new InvalidDataException(message);
        }
    }

    internal static List<RewardItemSeed> CheckRewards(List<RewardItemSeed> rewards, string where)
    {
        Check(rewards.Count is > 0 and <= MaxRewards, $"{where}: needs 1 to {MaxRewards} rewards");
        foreach (var reward in rewards)
        {
            Check(reward.CompIdx >= 0, $"{where}: a reward kind must not be negative");
            Check(reward.CompCnt > 0, $"{where}: a reward amount must be positive");
            Check(reward.CompDesc.Length <= 64, $"{where}: a reward description is longer than 64 characters");
        }
        return rewards;
    }

    /// <summary>Codes as the server keeps them: upper case, so that a player may type them in any case.</summary>
    [GeneratedRegex("^[A-Z0-9-]{1,32}$")]
    internal static partial Regex CodePattern();

    [GeneratedRegex("^[A-Za-z0-9-]{1,32}$")]
    internal static partial Regex IdPattern();

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$")]
    internal static partial Regex PackagePattern();
}

/// <summary>
/// One coupon of one app: its rewards, its validity window [from, until) in server local time, and its
/// limit: without <see cref="Total"/> each user may use it once; with it, it may be used that many times
/// in all (still at most once per user).
/// </summary>
internal sealed record CouponSeed(string Code, string Package, string From, string Until, List<RewardItemSeed> Rewards, int? Total = null)
{
    public CouponSeed Normalised()
    {
        var code = Code.ToUpperInvariant();
        var where = $"coupon {Code}";
        RewardSeed.Check(RewardSeed.CodePattern().IsMatch(code), $"{where}: a code is 1 to 32 letters, digits or '-'");
        RewardSeed.Check(RewardSeed.PackagePattern().IsMatch(Package), $"{where}: '{Package}' is not a package name");
        RewardSeed.Check(RewardSeed.ParseTime(From, where) < RewardSeed.ParseTime(Until, where), $"{where}: 'from' must be before 'until'");
        RewardSeed.Check(Total is null or >= 1, $"{where}: 'total' must be at least 1");
        return this with { Code = code, Rewards = RewardSeed.CheckRewards(Rewards, where) };
    }
}

/// <summary>One event of one app: its period [start, end) in server local time and its rewards.</summary>
internal sealed record EventSeed(string EvtId, string Name, string Package, string AppId, string Start, string End, List<RewardItemSeed> Rewards)
{
    public EventSeed Normalised()
    {
        var where = $"event {EvtId}";
        RewardSeed.Check(RewardSeed.IdPattern().IsMatch(EvtId), $"{where}: an event id is 1 to 32 letters, digits or '-'");
        RewardSeed.Check(RewardSeed.IdPattern().IsMatch(AppId), $"{where}: an app id is 1 to 32 letters, digits or '-'");
        RewardSeed.Check(Name.Length is > 0 and <= 64, $"{where}: a name is 1 to 64 characters");
        RewardSeed.Check(RewardSeed.PackagePattern().IsMatch(Package), $"{where}: '{Package}' is not a package name");
        RewardSeed.Check(RewardSeed.ParseTime(Start, where) < RewardSeed.ParseTime(End, where), $"{where}: 'start' must be before 'end'");
        return this with { Rewards = RewardSeed.CheckRewards(Rewards, where) };
    }
}

/// <summary>One reward: its kind (0 gold, others items), amount and description.</summary>
internal sealed record RewardItemSeed(int CompIdx, int CompCnt, string CompDesc = "");
