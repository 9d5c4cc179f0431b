using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Game.Rewards;

namespace Shimmora.Game.Tests.Rewards;

/// <summary>
/// A headless runtime on the manual clock whose first scene holds the coupon and event clients with
/// their reference components, pointed at a test's servers; the results of the clients' callbacks are
/// recorded with the frame they came in.
/// </summary>
internal sealed class RewardWorld : IDisposable
{
    public const string FirstScene = "RewardScene";

    private static readonly TimeSpan WaitBound = TimeSpan.FromSeconds(30);

    private readonly string _serverBaseUrl;
    private readonly string _package;

    public RewardWorld(string serverBaseUrl, string package = RewardServers.Package)
    {
        _serverBaseUrl = serverBaseUrl;
        _package = package;
        Driver = TestDriver.Start(r => r.Scenes.Register(FirstScene, _ => Build()), FirstScene);
        Attach();
    }

    public TestDriver Driver { get; }

    public CouponID Id { get; private set; } = null!;

    public CouponManager Coupons { get; private set; } = null!;

    public TimeEventManager Events { get; private set; } = null!;

    public List<CouponServerData.Reward[]> Rewards { get; } = [];

    public List<(string Code, string Desc)> Failures { get; } = [];

    /// <summary>Each announced event with the frame it came in.</summary>
    public List<(DataServerEvent Event, int Frame)> Announced { get; } = [];

    public int ConnectionFailures { get; private set; }

    public IEnumerable<string> Lines => Driver.Log.Entries.Select(e => e.Message);

    public IEnumerable<string> Errors => Driver.Log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message);

    private void Build()
    {
        var go = new GameObject("Rewards");
        go.SetActive(false);
        var id = go.AddComponent<CouponID>();
        id.packageName = _package;
        id.AutoGetID = false;
        go.AddComponent<CouponManager>();
        go.AddComponent<TimeEventManager>();
        go.AddComponent<RewardSample>();
        go.AddComponent<TimeEventRewardSample>();
        go.SetActive(true);
    }

    private void Attach()
    {
        CouponID.ServerBaseUrl = _serverBaseUrl;
        TimeEventManager.ServerBaseUrl = _serverBaseUrl;
        Id = CouponID.Instance!;
        Coupons = CouponManager.Instance!;
        Events = TimeEventManager.Instance!;
        Coupons.OnReward += r => Rewards.Add(r);
        Coupons.OnFailed += (code, desc) => Failures.Add((code, desc));
        Events.OnHasEvent += e => Announced.Add((e, Driver.Runtime.Time.FrameCount));
        Events.OnConnectionFailed += () => ConnectionFailures++;
    }

    /// <summary>Runs frames (with a short real sleep, for replies in flight) until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what) => Driver.FrameUntil(condition, what, WaitBound);

    /// <summary>Runs frames until the clients have no routine left.</summary>
    public void Settle() => RunUntil(() => Driver.Runtime.RoutineCount == 0, "the clients' routines to end");

    /// <summary>Fetches a user id and waits for it.</summary>
    public string FetchUser()
    {
        Id.getUserID(null);
        RunUntil(() => Id.UserID.Length > 0 || Driver.Runtime.RoutineCount == 0, "a user id");
        Assert.NotEqual("", Id.UserID);
        return Id.UserID;
    }

    public void Restart()
    {
        Driver.Restart();
        Attach();
    }

    public void Dispose() => Driver.Dispose();
}
