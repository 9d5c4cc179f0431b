/*
 * Checks when the renderer makes, refreshes and frees its GPU copies of textures and render
 * targets, and when a texture's CPU pixels may go. GL work is handed to gpu.Run, which returns
 * plain values that the test then asserts on its own thread. Fill supplies the usual draw list,
 * one quad over the whole target, so a single pixel read back tells what the GPU holds. Counts of
 * uploaded textures and targets show what has been freed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, so these tests take turns with the
/// others that use the GPU or a runtime.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class TextureUploadTests(GpuContext gpu)
{
    [Fact]
    public void Texture_reaches_the_GPU_again_after_Apply_and_after_a_new_size()
    {
        var texture = TestTextures.Solid(2, 2, Color.Red);
        var seen = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer();
            using var target = new RenderTexture(8, 8);
            var colours = new List<Color32>();
            void Draw()
            {
                // The list is rebuilt for each draw because Fill copies the texture's size into
                // the source rectangle, and that size changes from 2 × 2 to 3 × 5 below.
                renderer.Render(Fill(texture, 8, 8), target);
                colours.Add(MemoryMarshal.Cast<byte, Color32>(renderer.ReadPixels(target, 4, 4, 1, 1))[0]);
            }

            Draw();
            texture.SetPixels32([new(0, 0, 255, 255), new(0, 0, 255, 255), new(0, 0, 255, 255), new(0, 0, 255, 255)]);
            Draw(); // not applied: the GPU still has red
            texture.Apply();
            Draw();
            texture.Reinitialize(3, 5);
            texture.SetPixels32(Enumerable.Repeat(new Color32(0, 255, 0, 255), 15).ToArray());
            texture.Apply();
            Draw();
            // The sweep comes before the count, which must then be 1: the copy of the old size may
            // not linger beside the new one.
            renderer.ReleaseUnusedResources();
            return (colours, renderer.UploadedTextureCount);
        });

        Assert.Equal([new(255, 0, 0, 255), new(255, 0, 0, 255), new(0, 0, 255, 255), new(0, 255, 0, 255)], seen.colours);
        Assert.Equal(1, seen.UploadedTextureCount);
    }

    [Fact]
    public void GPU_copies_of_destroyed_and_collected_textures_are_freed()
    {
        using var driver = Testing.TestDriver.Start();
        var kept = TestTextures.Solid(2, 2, Color.White);
        var destroyed = TestTextures.Solid(2, 2, Color.White);
        var counts = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer();
            using var target = new RenderTexture(4, 4);
            renderer.Render(Fill(kept, 4, 4), target);
            renderer.Render(Fill(destroyed, 4, 4), target);
            // Made in a method of its own, so that no local here keeps the texture reachable when
            // the collector runs.
            DrawThrowaway(renderer, target);
            var before = renderer.UploadedTextureCount;

            EngineObject.DestroyImmediate(destroyed);
            // The first collection finds the throwaway unreachable, the wait lets finalizers
            // finish, and the second takes what they let go. Only then can the sweep see that the
            // texture is gone.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            renderer.ReleaseUnusedResources();
            return (before, after: renderer.UploadedTextureCount);
        });

        Assert.Equal(3, counts.before);
        Assert.Equal(1, counts.after);
        // Keeps the texture reachable through the forced collections; without it the count after
        // the sweep could fall to 0.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Render_target_is_freed_when_its_texture_is_disposed_on_any_thread()
    {
        var counts = gpu.Run(() =>
        {
            // Not in a using: the renderer has to outlive this call, and the second gpu.Run
            // disposes it on the thread of its context.
            var renderer = new RaylibRenderer();
            var list = Fill(Texture2D.WhitePixel, 4, 4);
            var here = new RenderTexture(4, 4);
            var elsewhere = new RenderTexture(4, 4);
            renderer.Render(list, here);
            renderer.Render(list, elsewhere);
            var made = renderer.RenderTargetCount;
            here.Dispose();
            var afterDispose = renderer.RenderTargetCount;
            return (renderer, elsewhere, made, afterDispose);
        });
        // disposed off the render thread: freed by the renderer's next sweep there
        counts.elsewhere.Dispose();
        var afterSweep = gpu.Run(() =>
        {
            counts.renderer.ReleaseUnusedResources();
            var remaining = counts.renderer.RenderTargetCount;
            counts.renderer.Dispose();
            return remaining;
        });

        // Two targets made, one freed at once by the dispose on the render thread, and the last
        // only by the sweep.
        Assert.Equal((2, 1, 0), (counts.made, counts.afterDispose, afterSweep));
    }

    [Fact]
    public void Renderer_refuses_calls_from_a_thread_without_its_GL_context()
    {
        // Made on the GL thread but called from the test's own, which is the mismatch the renderer
        // has to refuse.
        var renderer = gpu.Run(() => new RaylibRenderer());
        try
        {
            var e = Assert.Throws<InvalidOperationException>(renderer.ReleaseUnusedResources);
            Assert.Contains("thread", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            gpu.Run(renderer.Dispose);
        }
    }

    // the badge as a file would give it: its pixels can be let go and decoded again
    private static Texture2D FileBadge()
    {
        var png = TestTextures.Badge().EncodeToPNG();
        var image = ImageCodec.Decode(png)!;
        return Texture2D.FromFile("badge", image.Width, image.Height, () => ImageCodec.Decode(png), image);
    }

    /// <summary>
    /// Draws the list without a GPU into a row-by-row frame, top row first.
    /// </summary>
    private static Color32[] OnCpu(DrawList list)
    {
        var frame = new Color32[list.Width * list.Height];
        CpuRasterizer.Draw(list, frame);
        return frame;
    }

    [Fact]
    public void An_uploaded_file_texture_drops_its_CPU_copy_and_the_CPU_rasterizer_still_draws_the_same_picture()
    {
        var texture = FileBadge();
        var list = Fill(texture, 40, 40);
        // Taken while the pixels are still on the CPU, as the reference for both the GPU's pixel
        // and the second CPU drawing.
        var before = OnCpu(list);
        var (onCpuAfterUpload, gpuPixel) = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer();
            using var target = new RenderTexture(40, 40);
            renderer.Render(list, target);
            var dropped = texture.PixelsOnCpu;
            return (dropped, MemoryMarshal.Cast<byte, Color32>(renderer.ReadPixels(target, 20, 12, 1, 1))[0]);
        });

        Assert.False(onCpuAfterUpload);
        // The CPU copy is gone by now, so this drawing has to get the pixels back through the
        // decode function given to FromFile.
        Assert.Equal(before, OnCpu(list));
        // the GPU drew the picture, not a blank: the read-back row counts from the bottom
        var cpuPixel = before[((40 - 1 - 12) * 40) + 20];
        // The three channel differences together may reach 9, which leaves room for rounding and
        // filtering. The pixel lies off the middle row, so an upside-down picture would land
        // elsewhere in the gradient and miss by more.
        Assert.InRange(Math.Abs(gpuPixel.R - cpuPixel.R) + Math.Abs(gpuPixel.G - cpuPixel.G) + Math.Abs(gpuPixel.B - cpuPixel.B), 0, 9);
        Assert.Equal(255, gpuPixel.A);
    }

    [Fact]
    public void Queued_textures_go_up_ahead_of_their_draw_and_made_ones_keep_their_pixels()
    {
        var file = FileBadge();
        var made = TestTextures.Solid(2, 2, Color.Red);
        var queue = new TextureUploadQueue();
        // Without its pixels the file texture has to be decoded before it can go up, which gives
        // the queue's worker something to do.
        file.ReleasePixels();
        // The null and the repeated file must add nothing: two textures are taken, not three or
        // four.
        queue.Enqueue([file, made, null, file]);
        var result = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer();
            var taken = 0;
            // the worker prepares them meanwhile; each call takes what is ready
            for (var i = 0; i < 500 && queue.Pending > 0; i++)
            {
                // Each call may find nothing ready yet, so the count is summed over the calls. The
                // loop's limit of 500 turns a stuck worker into a failed assertion instead of a
                // hang.
                taken += renderer.UploadAhead(queue, TimeSpan.FromSeconds(1));
                Thread.Sleep(2);
            }
            // queued again (a tab opened a second time): on the GPU already, so not decoded again
            queue.Enqueue([file]);
            return (taken, renderer.UploadedTextureCount, queue.Pending);
        });

        Assert.Equal((2, 2, 0), result);
        Assert.Equal(0, queue.Pending);
        Assert.False(file.PixelsOnCpu);
        // A texture made in code has no function to decode it again, so dropping its pixels would
        // lose them.
        Assert.True(made.PixelsOnCpu);
    }

    /// <summary>
    /// Inlined, the local could live on in the caller's frame and keep the texture from being
    /// collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawThrowaway(RaylibRenderer renderer, RenderTexture target)
    {
        // nothing holds this texture after the call but the renderer's weak table
        var texture = TestTextures.Solid(2, 2, Color.Black);
        renderer.Render(Fill(texture, 4, 4), target);
    }

    /// <summary>
    /// Clear sets the list's size and so comes before the quad and its clip are added.
    /// </summary>
    private static DrawList Fill(Texture2D texture, int width, int height)
    {
        var list = new DrawList();
        list.Clear(width, height);
        list.Add(texture, new Rect(0, 0, texture.Width, texture.Height), new Rect(0, 0, width, height), Color.White, list.FullClip);
        return list;
    }
}
