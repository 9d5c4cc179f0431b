using System.Text.Json.Serialization;

namespace Shimmora.Servers.Ads;

/// <summary>Reply of the ad list request; clients read only "data".</summary>
internal sealed record AdListReply([property: JsonPropertyName("data")] AdListData Data);

/// <summary>The requesting app, its notice window, the server time and the four lists. Every member is always present.</summary>
internal sealed record AdListData(
    [property: JsonPropertyName("appId")] string AppId,
    [property: JsonPropertyName("appVersion")] string AppVersion,
    [property: JsonPropertyName("appNotice")] string AppNotice,
    [property: JsonPropertyName("appNoticeStartDate")] string AppNoticeStartDate,
    [property: JsonPropertyName("appNoticeEndDate")] string AppNoticeEndDate,
    [property: JsonPropertyName("appNoticeImageUrl")] string AppNoticeImageUrl,
    [property: JsonPropertyName("serverTime")] string ServerTime,
    [property: JsonPropertyName("frontAd")] IReadOnlyList<AdEntryReply> FrontAd,
    [property: JsonPropertyName("mainAd")] IReadOnlyList<AdEntryReply> MainAd,
    [property: JsonPropertyName("midAd")] IReadOnlyList<AdEntryReply> MidAd,
    [property: JsonPropertyName("endAd")] IReadOnlyList<AdEntryReply> EndAd);

/// <summary>One advertised app; "Y"/"N" texts and numbers as the clients parse them.</summary>
internal sealed record AdEntryReply(
    [property: JsonPropertyName("orderNo")] int OrderNo,
    [property: JsonPropertyName("appId")] string AppId,
    [property: JsonPropertyName("appName")] string AppName,
    [property: JsonPropertyName("appBrand")] string AppBrand,
    [property: JsonPropertyName("appPackage")] string AppPackage,
    [property: JsonPropertyName("urlSchemes")] string UrlSchemes,
    [property: JsonPropertyName("appReservation")] string AppReservation,
    [property: JsonPropertyName("appFirstOrder")] int AppFirstOrder,
    [property: JsonPropertyName("appRepeatCount")] int AppRepeatCount,
    [property: JsonPropertyName("appGraphicImageUrl")] string AppGraphicImageUrl,
    [property: JsonPropertyName("appImageUrl")] string AppImageUrl,
    [property: JsonPropertyName("urlLink")] string UrlLink);
