/*
 * Pins down how GetAdInfo rotates through a list and how the ad-free flag is read and stored. The
 * rotation lives wholly in the preferences: a history string under the ad type's name and a repeat
 * counter under the key passed in. Successive calls therefore depend on one another, and the tests
 * read both values back after them. xUnit builds a new instance for every case, so each starts
 * with its own driver and library.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Engine.Testing;
using Shimmora.Game.Ads.Promo;

namespace Shimmora.Game.Tests.Ads;

/// <summary>Which app a front or mid advertisement shows, and the ad-free flag, over the plain preferences.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class AdChoiceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime is up when the
    /// constructor creates its game object.
    /// </summary>
    private readonly TestDriver _driver = TestDriver.Start();
    private readonly QelvoADLib _lib;

    public AdChoiceTests() => _lib = new GameObject("ads").AddComponent<QelvoADLib>();

    public void Dispose() => _driver.Dispose();

    private static ADInfo App(string id, int repeat) => new() { appId = id, appRepeatCount = repeat };

    [Fact]
    public void Apps_take_turns_and_a_repeated_app_is_shown_that_many_times_in_a_row()
    {
        // B has a repeat count of 3, so its showings leave the counter at 2, 1 and 0, and only the
        // last one adds _B to the history. Once A, B and C are all in it, the next call starts the
        // history afresh as "A", without the underscore.
        List<ADInfo> list = [App("A", 1), App("B", 3), App("C", 1)];
        (string Choice, int Counter, string History)[] table =
        [
            ("A", 0, "_A"),
            ("B", 2, "_A"),
            ("B", 1, "_A"),
            ("B", 0, "_A_B"),
            ("C", 0, "_A_B_C"),
            ("A", 0, "A"),
            ("B", 2, "A"),
        ];

        foreach (var (choice, counter, history) in table)
        {
            var ad = _lib.GetAdInfo(ADType.front, list, QelvoADLib.Ad_FrontShowCount);
            Assert.Equal((choice, counter, history),
                (ad!.appId, PlayerPrefs.GetInt("Ad_FrontShowCount"), PlayerPrefs.GetString("front")));
        }
        // the mid type keeps its own history and counter
        Assert.False(PlayerPrefs.HasKey("mid"));
        Assert.False(PlayerPrefs.HasKey("Ad_MidShowCount"));
    }

    [Fact]
    public void After_a_full_cycle_the_first_app_is_shown_once_whatever_its_repeat_count()
    {
        List<ADInfo> list = [App("B", 3), App("C", 1)];

        // The query is lazy: the nine calls happen while the assertion below enumerates it, so the
        // preferences can be read only after that.
        var choices = Enumerable.Range(0, 9).Select(_ => _lib.GetAdInfo(ADType.mid, list, QelvoADLib.Ad_MidShowCount)!.appId);

        // B runs three times, then C completes the cycle. The restart writes B straight into the
        // history with the counter at 0, so from then on B and C simply alternate.
        Assert.Equal(["B", "B", "B", "C", "B", "C", "B", "C", "B"], choices);
        Assert.Equal("B", PlayerPrefs.GetString("mid"));
        Assert.Equal(0, PlayerPrefs.GetInt("Ad_MidShowCount"));
    }

    [Fact]
    public void Repeat_counter_belongs_to_the_ad_type_not_to_the_app()
    {
        // left at 2 by an app that has left the list
        PlayerPrefs.SetInt(QelvoADLib.Ad_FrontShowCount, 2);
        List<ADInfo> list = [App("D", 5), App("E", 1)];

        // The leftover 2 counts down to 1 and 0 while D is shown, giving two showings instead of
        // five, then E follows. ToList forces these calls to finish before the mid one.
        var front = Enumerable.Range(0, 3).Select(_ => _lib.GetAdInfo(ADType.front, list, QelvoADLib.Ad_FrontShowCount)!.appId).ToList();
        var mid = _lib.GetAdInfo(ADType.mid, list, QelvoADLib.Ad_MidShowCount)!.appId;

        Assert.Equal(["D", "D", "E"], front);
        Assert.Equal("D", mid);
        // The mid counter was untouched, so D starts there at its own count: 5 less the showing
        // just made.
        Assert.Equal(4, PlayerPrefs.GetInt(QelvoADLib.Ad_MidShowCount));
    }

    [Fact]
    public void Empty_list_chooses_nothing_and_keeps_the_history()
    {
        PlayerPrefs.SetString("front", "_A");

        Assert.Null(_lib.GetAdInfo(ADType.front, [], QelvoADLib.Ad_FrontShowCount));
        Assert.Equal("_A", PlayerPrefs.GetString("front"));
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(null, 1, true)]
    [InlineData(null, 0, false)]
    [InlineData(1, null, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, true)]
    [InlineData(2, null, false)]
    public void Ad_free_is_read_from_MorvexAd_Free_when_it_exists_else_from_Ad_Free(int? morvex, int? adFree, bool expected)
    {
        // Null means the key is not written at all, which differs from a stored 0: an existing
        // MorvexAd_Free of 0 hides an Ad_Free of 1. Only the value 1 means ad-free, so 2 does not.
        if (morvex is { } m)
            PlayerPrefs.SetInt("MorvexAd_Free", m);
        if (adFree is { } a)
            PlayerPrefs.SetInt("Ad_Free", a);

        Assert.Equal(expected, QelvoADLib.GetAdFree());
    }

    [Fact]
    public void SetAdFree_stores_one_under_Ad_Free_for_the_next_run()
    {
        QelvoADLib.SetAdFree();
        _driver.Restart();

        Assert.Equal(1, PlayerPrefs.GetInt("Ad_Free"));
        Assert.True(QelvoADLib.GetAdFree());
    }
}
