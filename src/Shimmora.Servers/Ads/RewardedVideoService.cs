using System.Globalization;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;
using Shimmora.Servers.Hosting;

namespace Shimmora.Servers.Ads;

/// <summary>
/// Rewarded videos for the desktop's stand-in of the mobile ads service: a request for one video
/// answers with a still creative of the front list (PNG or JPEG, never an animated one) and how many
/// seconds it plays, taking the creatives in turn; or with no fill when the client asks for that
/// (its test switch) or there is nothing to show.
/// </summary>
internal sealed class RewardedVideoService(int seconds)
{
    private static readonly string[] StillImages = [".png", ".jpg", ".jpeg"];

    private int _served;

    public static void Map(RouteTable routes) => routes.MapPost(AdProtocol.RewardedVideoPath, ServeAsync);

    private static async Task ServeAsync(HttpContext context, ServerServices services)
    {
        var form = await FormBody.ReadAsync(context.Request).ConfigureAwait(false);
        var adUnit = form.Required("adUnitId");
        var package = form.Required("appPackage");
        var npa = form.OneOf("npa", AdProtocol.YesNoNumbers);
        var fill = form.OneOf("fill", AdProtocol.YesNo);

        var service = services.RewardedVideos;
        var store = services.Ads;
        var database = services.Database;
        var cancel = context.RequestAborted;

        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        var app = await store.FindByPackageAsync(connection, package, cancel).ConfigureAwait(false)
                  ?? throw FormBody.Bad("unknown value of field appPackage (no such app)");
        if (fill == "N")
        {
            await JsonReply.WriteAsync(context, new RewardedVideoReply(RewardedVideoData.NoFill(npa))).ConfigureAwait(false);
            return;
        }

        var entries = await store.ReadEntriesAsync(connection, app.AppId, cancel).ConfigureAwait(false);
        var creatives = (await store.ReadCreativesAsync(connection, cancel).ConfigureAwait(false))
            .Where(c => c.Language.Length == 0).ToDictionary(c => c.EntryId);
        var stills = entries
            .Where(e => e.AdType == "front" && creatives.ContainsKey(e.EntryId))
            .Select(e => (e.AppId, File: creatives[e.EntryId].ImageFile))
            .Where(c => StillImages.Contains(Path.GetExtension(c.File).ToLowerInvariant()))
            .ToList();
        if (stills.Count == 0)
        {
            await JsonReply.WriteAsync(context, new RewardedVideoReply(RewardedVideoData.NoFill(npa))).ConfigureAwait(false);
            return;
        }

        var turn = Interlocked.Increment(ref service._served) - 1;
        var (appId, file) = stills[turn % stills.Count];
        var creativesBase = $"{context.Request.Scheme}://{context.Request.Host}{context.Request.PathBase}{AdProtocol.CreativesPath}/";
        var data = new RewardedVideoData(
            "Y",
            string.Create(CultureInfo.InvariantCulture, $"{adUnit}:{appId}:{turn + 1}"),
            creativesBase + Uri.EscapeDataString(file),
            service.Seconds,
            "unlock",
            1,
            npa);
        await JsonReply.WriteAsync(context, new RewardedVideoReply(data)).ConfigureAwait(false);
    }

    /// <summary>Seconds every video plays.</summary>
    public int Seconds { get; } = seconds;
}

/// <summary>Reply of the rewarded video request; clients read only "data".</summary>
internal sealed record RewardedVideoReply([property: JsonPropertyName("data")] RewardedVideoData Data);

/// <summary>One video, or fill "N" with empty members. "npa" repeats what the request asked for.</summary>
internal sealed record RewardedVideoData(
    [property: JsonPropertyName("fill")] string Fill,
    [property: JsonPropertyName("videoId")] string VideoId,
    [property: JsonPropertyName("creativeUrl")] string CreativeUrl,
    [property: JsonPropertyName("seconds")] int Seconds,
    [property: JsonPropertyName("rewardType")] string RewardType,
    [property: JsonPropertyName("rewardAmount")] int RewardAmount,
    [property: JsonPropertyName("npa")] string Npa)
{
    public static RewardedVideoData NoFill(string npa) => new("N", "", "", 0, "", 0, npa);
}
