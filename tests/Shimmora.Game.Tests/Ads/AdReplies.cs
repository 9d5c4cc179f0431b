/*
 * Builds ad list replies as JSON trees. Entry makes one advertisement, Reply wraps four lists of
 * them in the data object together with the app's own fields, and Simple puts one entry in each
 * list. Every call creates a new tree, so a test can alter or remove members without touching
 * another's reply.
 */
using System.Text.Json.Nodes;

namespace Shimmora.Game.Tests.Ads;

/// <summary>Ad list replies as the ad server writes them, to be changed by the tests that need faults.</summary>
internal static class AdReplies
{
    /// <summary>
    /// An empty package is replaced by a name made from the app id, so an entry with no package at
    /// all has to be made by changing the returned object.
    /// </summary>
    public static JsonObject Entry(string appId, int firstOrder, int orderNo, string imageUrl, string graphicUrl = "",
        int repeat = 1, string package = "", string reservation = "N") => new()
    {
        ["orderNo"] = orderNo,
        ["appId"] = appId,
        ["appName"] = "App " + appId,
        ["appBrand"] = "ORBAN",
        ["appPackage"] = package.Length > 0 ? package : "com.shimmora.demo.app" + appId,
        ["urlSchemes"] = "app" + appId + "://",
        ["appReservation"] = reservation,
        ["appFirstOrder"] = firstOrder,
        ["appRepeatCount"] = repeat,
        ["appGraphicImageUrl"] = graphicUrl,
        ["appImageUrl"] = imageUrl,
        ["urlLink"] = "https://shimmora.example/apps/" + appId,
    };

    /// <summary>
    /// A JSON node can have only one parent, so an entry object must not be passed in two lists or
    /// used in two replies; adding it a second time throws.
    /// </summary>
    public static JsonObject Reply(JsonObject[] front, JsonObject[] main, JsonObject[] mid, JsonObject[] end, string version = "1.0.0") => new()
    {
        ["data"] = new JsonObject
        {
            ["appId"] = "9000",
            ["appVersion"] = version,
            ["appNotice"] = "N",
            ["appNoticeStartDate"] = "2026-03-01 00:00:00",
            ["appNoticeEndDate"] = "2026-03-31 23:59:59",
            ["appNoticeImageUrl"] = "",
            ["serverTime"] = "2026-03-15 12:34:56",
            ["frontAd"] = new JsonArray([.. front]),
            ["mainAd"] = new JsonArray([.. main]),
            ["midAd"] = new JsonArray([.. mid]),
            ["endAd"] = new JsonArray([.. end]),
        },
    };

    /// <summary>A reply with one entry in every list, its images at <paramref name="baseUrl"/>/creatives/.</summary>
    public static JsonObject Simple(string baseUrl, string version = "1.0.0") => Reply(
        [Entry("9001", 0, 1, baseUrl + "/creatives/front.png")],
        [Entry("9002", 0, 1, baseUrl + "/creatives/main.png")],
        [Entry("9003", 0, 1, baseUrl + "/creatives/mid.png")],
        [Entry("9004", 0, 1, baseUrl + "/creatives/end.png", baseUrl + "/creatives/graphic.png")],
        version);
}
