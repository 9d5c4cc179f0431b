using Shimmora.Servers.Ads;
using Shimmora.Servers.Rewards;

namespace Shimmora.Servers.Hosting;

/// <summary>What the services' handlers work with, made once the database is prepared.</summary>
internal sealed record ServerServices(
    ServerDatabase Database,
    AdStore Ads,
    RewardStore Rewards,
    StatisticsWriter Statistics,
    TimeProvider Time,
    RewardedVideoService RewardedVideos);
