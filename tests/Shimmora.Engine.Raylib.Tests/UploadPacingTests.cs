namespace Shimmora.Engine.Raylib.Tests;

public sealed class UploadPacingTests
{
    [Fact]
    public void A_heavy_frame_leaves_its_uploads_to_the_next_light_one()
    {
        var pacing = new UploadPacing();
        var light = UploadPacing.Room;
        var heavy = UploadPacing.Room + TimeSpan.FromMilliseconds(1);

        Assert.Equal([true, false, false, true, true],
            new[] { light, heavy, heavy, light, TimeSpan.Zero }.Select(pacing.ShouldUpload));
    }

    [Fact]
    public void Frames_that_are_all_heavy_still_upload_every_so_often()
    {
        var pacing = new UploadPacing();
        var heavy = TimeSpan.FromMilliseconds(50);

        var decisions = Enumerable.Range(0, (2 * UploadPacing.MaxDeferredFrames) + 2).Select(_ => pacing.ShouldUpload(heavy)).ToList();

        Assert.Equal([UploadPacing.MaxDeferredFrames, (2 * UploadPacing.MaxDeferredFrames) + 1],
            decisions.Select((up, i) => (up, i)).Where(d => d.up).Select(d => d.i));
    }
}
