/*
 * Checks the Animation player and its clips on a small popup: sampling, playing, looping, taking
 * over, stopping and starting by itself. The constructor builds the objects and two clips whose
 * tracks find their targets by path from the popup, the empty path being the popup itself. Tests
 * either sample a clip at a given time or play it and step the driver, where 60 frames make one
 * second. As the keys lie at round times, expected values follow from the frame count.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.UI;

[Collection(RuntimeCollection.Name)]
public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime is up before the first
    /// object is created.
    /// </summary>
    private readonly TestDriver _driver = TestDriver.Start();
    private readonly RectTransform _popup;
    private readonly CanvasGroup _group;
    private readonly RectTransform _panel;
    private readonly Image _icon;
    private readonly GameObject _badge;
    private readonly Animation _animation;

    public AnimationTests()
    {
        var canvas = UiBuild.Canvas();
        _popup = UiBuild.Box("Popup", canvas, Vector2.Zero, new Vector2(400, 400), Color.White);
        _group = _popup.GameObject.AddComponent<CanvasGroup>();
        _panel = UiBuild.Box("Panel", _popup, Vector2.Zero, new Vector2(200, 200), color: null);
        _icon = UiBuild.Box("Icon", _panel, Vector2.Zero, new Vector2(50, 50), Color.Red).GameObject.GetComponent<Image>()!;
        _badge = UiBuild.Box("Badge", _popup, Vector2.Zero, new Vector2(20, 20), Color.Blue).GameObject;
        _animation = _popup.GameObject.AddComponent<Animation>();
        _animation.AddClip(new AnimationClip("FadeAnim")
            .AnimateAlpha("", (0f, 0f), (0.5f, 1f))
            .AnimateAnchoredPosition("Panel", (0f, new Vector2(0, 0)), (1f, new Vector2(100, -50)))
            .AnimateScale("Panel", (0f, 1f), (1f, 2f))
            .AnimateAlpha("Panel/Icon", (0f, 1f), (1f, 0f))
            .AnimateActive("Badge", (0f, false), (0.6f, true)));
        // Loops over half a second and drives the same panel scale as FadeAnim, which lets a test
        // see which clip is in control.
        _animation.AddClip(new AnimationClip("Spin") { WrapMode = WrapMode.Loop }
            .AnimateScale("Panel", (0f, new Vector3(1, 1, 1)), (0.5f, new Vector3(3, 2, 1))));
        // the runtime's first frame has no time step
        _driver.Frame();
    }

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Each row follows from the keys. At 0.25 s the group's alpha is 0.25 / 0.5 = 0.5, and the
    /// panel is a quarter of the way, at (25, -12.5) with scale 1.25. After its last key a track
    /// holds its value, so 3 s looks like 1 s. The active state does not blend: it is still off at
    /// 0.59 s and on at 0.6 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f, false)]
    [InlineData(0.25f, 0.5f, 25f, -12.5f, 1.25f, 0.75f, false)]
    [InlineData(0.5f, 1f, 50f, -25f, 1.5f, 0.5f, false)]
    [InlineData(0.59f, 1f, 59f, -29.5f, 1.59f, 0.41f, false)]
    [InlineData(0.6f, 1f, 60f, -30f, 1.6f, 0.4f, true)]
    [InlineData(1f, 1f, 100f, -50f, 2f, 0f, true)]
    [InlineData(3f, 1f, 100f, -50f, 2f, 0f, true)]
    public void Sample_shows_the_interpolated_values_of_every_track_and_steps_the_active_state(
        float time, float alpha, float x, float y, float scale, float iconAlpha, bool badge)
    {
        Assert.True(_animation.Sample("FadeAnim", time));

        Assert.Equal(alpha, _group.Alpha, 4);
        Assert.Equal(x, _panel.AnchoredPosition.X, 3);
        Assert.Equal(y, _panel.AnchoredPosition.Y, 3);
        // A scale key given as one number acts on x and y only; z stays at 1.
        Assert.Equal(new Vector3(scale, scale, 1), _panel.LocalScale, new Vector3Comparer(1e-4f));
        // a graphic without a group fades by its own colour; the colour itself stays
        Assert.Equal(iconAlpha, _icon.Color.A, 4);
        Assert.Equal(1f, _icon.Color.R);
        Assert.Equal(badge, _badge.ActiveSelf);
        // Sampling poses the objects without starting the player.
        Assert.False(_animation.IsPlaying);
    }

    [Fact]
    public void Keys_given_out_of_order_play_in_time_order_and_keys_at_the_same_time_keep_their_order()
    {
        var track = new AnimationClip("Jump")
            .AnimateAlpha("", (1f, 0.9f), (0f, 0.1f), (0.5f, 0.4f), (0.5f, 0.6f), (0.25f, 0.2f)).Tracks[0];

        // The two keys at 0.5 s form a jump from 0.4 to 0.6, so swapping them while sorting would
        // change the motion.
        Assert.Equal([0f, 0.25f, 0.5f, 0.5f, 1f], track.Times.ToArray());
        Assert.Equal([0.1f, 0.2f, 0.4f, 0.6f, 0.9f], track.Values.ToArray().Select(v => v.X));
        // 0.125 s is halfway between the keys at 0 s and 0.25 s, hence halfway from 0.1 to 0.2.
        Assert.Equal(0.15f, track.Evaluate(0.125f).X, 4);
    }

    [Fact]
    public void Play_shows_the_first_frame_at_once_runs_on_game_time_and_holds_the_last_frame()
    {
        // Starting from 0.3 makes the 0 below proof that Play itself writes the first frame,
        // before any frame has run.
        _group.Alpha = 0.3f;
        Assert.True(_animation.Play("FadeAnim"));
        Assert.Equal(0f, _group.Alpha);
        Assert.True(_animation.IsPlaying);
        Assert.True(_animation.IsPlayingClip("FadeAnim"));

        // 60 frames a second: 15 frames are a quarter second
        _driver.Frames(15);
        Assert.Equal(0.5f, _group.Alpha, 3);
        Assert.Equal(25f, _panel.AnchoredPosition.X, 2);

        // Together with the 15 frames before, this is 1.25 s, past the clip's end at 1 s.
        _driver.Frames(60);
        Assert.False(_animation.IsPlaying);
        Assert.False(_animation.IsPlayingClip("FadeAnim"));
        Assert.Equal(new Vector2(100, -50), _panel.AnchoredPosition);
        Assert.True(_badge.ActiveSelf);

        // once stopped nothing moves it any more
        _panel.AnchoredPosition = Vector2.Zero;
        _driver.Frames(5);
        Assert.Equal(Vector2.Zero, _panel.AnchoredPosition);
    }

    [Fact]
    public void Playing_a_clip_again_restarts_it_from_the_beginning()
    {
        _animation.Play("FadeAnim");
        // 48 frames are 0.8 s, past the moment at 0.6 s when the badge comes on, so the restart
        // has something to undo.
        _driver.Frames(48);
        Assert.True(_badge.ActiveSelf);

        Assert.True(_animation.Play("FadeAnim"));
        Assert.Equal(0f, _group.Alpha);
        Assert.False(_badge.ActiveSelf);
        Assert.Equal(0f, _animation.CurrentTime);

        // 6 frames are 0.1 s: alpha 0.1 / 0.5 = 0.2 and x 10. Had the old time run on, both would
        // be at or near their end values.
        _driver.Frames(6);
        Assert.Equal(0.2f, _group.Alpha, 3);
        Assert.Equal(10f, _panel.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_looping_clip_wraps_and_another_clip_takes_over_the_player()
    {
        _animation.Play("Spin");
        _driver.Frames(45);
        // 0.75 s into a 0.5 s loop is 0.25 s in
        Assert.Equal(new Vector3(2, 1.5f, 1), _panel.LocalScale, new Vector3Comparer(1e-3f));
        Assert.True(_animation.IsPlayingClip("Spin"));

        _animation.Play("FadeAnim");
        Assert.False(_animation.IsPlayingClip("Spin"));
        // Already exact, as the new clip writes its first frame over the scale that Spin left.
        Assert.Equal(Vector3.One, _panel.LocalScale);

        _animation.Stop();
        _driver.Frames(10);
        Assert.False(_animation.IsPlaying);
        // Had the clip gone on, ten frames would have brought the scale to about 1.17.
        Assert.Equal(Vector3.One, _panel.LocalScale);
    }

    [Fact]
    public void An_unknown_clip_is_refused_with_a_warning_and_changes_nothing()
    {
        _animation.Play("FadeAnim");

        Assert.False(_animation.Play("Nope"));
        Assert.False(_animation.Sample("Nope", 0.5f));

        // Play and Sample each log one warning, with the name of the player's object in it.
        Assert.Equal(2, _driver.Log.Count("Animation 'Popup' has no clip named 'Nope'.", LogType.Warning));
        Assert.True(_animation.IsPlayingClip("FadeAnim"));
    }

    [Fact]
    public void Time_scale_pauses_a_clip_unless_it_runs_on_unscaled_time()
    {
        Time.TimeScale = 0f;
        _animation.Play("FadeAnim");
        _driver.Frames(15);
        Assert.Equal(0f, _group.Alpha);

        _animation.UnscaledTime = true;
        _driver.Frames(15);
        // The clip is 0.25 s in, not 0.5 s: the 15 frames spent paused are not made up for once it
        // switches to unscaled time.
        Assert.Equal(0.5f, _group.Alpha, 3);
    }

    [Fact]
    public void The_default_clip_plays_by_itself_on_start_and_on_every_enable()
    {
        var other = new GameObject("Toast", _popup);
        var label = other.AddComponent<Image>();
        var animation = other.AddComponent<Animation>();
        animation.DefaultClip = new AnimationClip("TostAni").AnimateAlpha("", (0f, 0f), (1f, 1f));
        animation.PlayAutomatically = true;

        // The clip and the flag are set after the component was added, and the automatic play
        // comes with this next frame.
        _driver.Frame();
        Assert.True(animation.IsPlayingClip("TostAni"));
        _driver.Seconds(2);
        Assert.False(animation.IsPlaying);
        Assert.Equal(1f, label.Color.A);

        other.SetActive(false);
        other.SetActive(true);
        // Enabling the object again plays the clip within the call itself; no frame has run since.
        Assert.True(animation.IsPlayingClip("TostAni"));
        // The toast has no group of its own, so the alpha track with the empty path fades its
        // image's colour.
        Assert.Equal(0f, label.Color.A);
    }

    [Fact]
    public void A_clip_may_switch_its_own_object_off_and_deactivating_the_player_stops_it()
    {
        // Both tracks end at 0.25 s, so the step that switches the popup off must also write the
        // final alpha of 0.
        _animation.AddClip(new AnimationClip("FadeAnim_out")
            .AnimateAlpha("", (0f, 1f), (0.25f, 0f))
            .AnimateActive("", (0f, true), (0.25f, false)));
        _animation.Play("FadeAnim_out");
        _driver.Seconds(0.5);
        Assert.False(_popup.GameObject.ActiveSelf);
        Assert.Equal(0f, _group.Alpha);
        Assert.False(_animation.IsPlaying);

        _popup.GameObject.SetActive(true);
        _animation.Play("FadeAnim");
        // At 0.1 s the clip is still under way, so it is the deactivation that ends it and not its
        // own last key.
        _driver.Frames(6);
        _popup.GameObject.SetActive(false);
        Assert.False(_animation.IsPlaying);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
