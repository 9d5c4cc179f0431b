/*
 * Measures how the ad library turns one JSON reply into its entry lists. Setup builds the reply
 * text once per Entries value from a fixed seed and tells the device layer which packages count as
 * installed, so it must run before either benchmark. ParseJson and ReadReply then work on that
 * same string, and the gap between their figures is the library's share.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Shimmora.Engine.Platform;
using Shimmora.Game.Ads.Promo;

namespace Shimmora.Bench;

/// <summary>
/// Reading one ad list reply: parse the JSON, drop the installed apps (one in ten), build the entries and
/// sort the four lists. <see cref="Entries"/> is the length of each of the four lists. The baseline is
/// the JSON parse alone, to show what the library adds to it.
/// </summary>
[MemoryDiagnoser]
public class AdListBenchmarks
{
    private readonly QelvoADLib _lib = new();
    private string _reply = "";

    [Params(10, 100, 1000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives each run the same reply, so figures from two runs compare. List
        // draws from this one generator and adds to the one installed list, so the order of its
        // four calls below shapes the data.
        var random = new Random(42);
        var installed = new List<string>();
        JsonArray List(string type)
        {
            var list = new JsonArray();
            for (var i = 0; i < Entries; i++)
            {
                var package = $"com.shimmora.demo.{type}{i}";
                // Picks indexes 3, 13, 23 and so on: with Entries at 10 that is one app per list
                // and four in the reply, with 1000 it is 400.
                if (i % 10 == 3)
                    installed.Add(package);
                list.Add(new JsonObject
                {
                    ["orderNo"] = random.Next(1000),
                    ["appId"] = $"{type}{i}",
                    ["appName"] = $"Demo app {i} ({type})",
                    ["appBrand"] = "ORBAN",
                    ["appPackage"] = package,
                    ["urlSchemes"] = $"demo{i}://",
                    ["appReservation"] = i % 7 == 0 ? "Y" : "N",
                    ["appFirstOrder"] = random.Next(5),
                    ["appRepeatCount"] = 1 + (i % 3),
                    ["appGraphicImageUrl"] = $"http://127.0.0.1:5197/creatives/graphic_{type}{i}.png",
                    ["appImageUrl"] = $"http://127.0.0.1:5197/creatives/image_{type}{i}.png",
                    ["urlLink"] = $"https://shimmora.example/apps/{type}{i}",
                });
            }
            return list;
        }
        _reply = new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["appId"] = "1000",
                ["appVersion"] = "1.0.0",
                ["appNotice"] = "N",
                ["appNoticeStartDate"] = "2026-03-01 00:00:00",
                ["appNoticeEndDate"] = "2026-03-31 23:59:59",
                ["appNoticeImageUrl"] = "",
                ["serverTime"] = "2026-03-15 12:34:56",
                ["frontAd"] = List("front"),
                ["mainAd"] = List("main"),
                ["midAd"] = List("mid"),
                ["endAd"] = List("end"),
            },
        }.ToJsonString();
        // Comes after the reply is built, because the List calls are what fill installed.
        DevicePlatform.Configure(installed, forceOffline: false);
    }

    [Benchmark(Baseline = true)]
    public int ParseJson()
    {
        using var document = JsonDocument.Parse(_reply);
        return document.RootElement.GetProperty("data").GetProperty("frontAd").GetArrayLength();
    }

    [Benchmark]
    public int ReadReply()
    {
        // A failed read throws, so it can't pass for a fast one.
        var reply = _lib.ReadReply(_reply, out var failure) ?? throw new InvalidOperationException(failure);
        return reply.Front.Count + reply.Main.Count + reply.Mid.Count + reply.End.Count;
    }
}
