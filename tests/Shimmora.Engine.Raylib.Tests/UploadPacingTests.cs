/*
 * Feeds frame after frame to an UploadPacing and checks which of them may upload. The pacing
 * remembers how many frames it has put off, so each test uses one instance and the order of its
 * inputs matters.
 */
namespace Shimmora.Engine.Raylib.Tests;

public sealed class UploadPacingTests
{
    [Fact]
    public void A_heavy_frame_leaves_its_uploads_to_the_next_light_one()
    {
        var pacing = new UploadPacing();
        var light = UploadPacing.Room;
        // Just past the limit; a frame of exactly Room still counts as light.
        var heavy = UploadPacing.Room + TimeSpan.FromMilliseconds(1);

        Assert.Equal([true, false, false, true, true],
            new[] { light, heavy, heavy, light, TimeSpan.Zero }.Select(work => pacing.ShouldUpload(work)));
    }

    [Fact]
    public void A_light_frame_whose_next_is_due_at_once_leaves_its_uploads_to_a_later_one()
    {
        var pacing = new UploadPacing();

        Assert.Equal([false, true], new[] { true, false }.Select(due => pacing.ShouldUpload(TimeSpan.Zero, nextDue: due)));
    }

    [Theory]
    [InlineData(false)]
    // woken every frame (a stream of downloads): the uploads still move
    [InlineData(true)]
    public void Frames_that_are_all_heavy_or_all_woken_for_still_upload_every_so_often(bool woken)
    {
        var pacing = new UploadPacing();
        var work = woken ? TimeSpan.Zero : TimeSpan.FromMilliseconds(50);

        var decisions = Enumerable.Range(0, (2 * UploadPacing.MaxDeferredFrames) + 2).Select(_ => pacing.ShouldUpload(work, nextDue: woken)).ToList();

        // After MaxDeferredFrames refusals one frame uploads and the count starts again: with a
        // limit of 3, frames 3 and 7 of 0 to 7.
        Assert.Equal([UploadPacing.MaxDeferredFrames, (2 * UploadPacing.MaxDeferredFrames) + 1],
            decisions.Select((up, i) => (up, i)).Where(d => d.up).Select(d => d.i));
    }
}
