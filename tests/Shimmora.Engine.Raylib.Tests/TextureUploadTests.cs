using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.Raylib.Tests;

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
            DrawThrowaway(renderer, target);
            var before = renderer.UploadedTextureCount;

            EngineObject.DestroyImmediate(destroyed);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            renderer.ReleaseUnusedResources();
            return (before, after: renderer.UploadedTextureCount);
        });

        Assert.Equal(3, counts.before);
        Assert.Equal(1, counts.after);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Render_target_is_freed_when_its_texture_is_disposed_on_any_thread()
    {
        var counts = gpu.Run(() =>
        {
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

        Assert.Equal((2, 1, 0), (counts.made, counts.afterDispose, afterSweep));
    }

    [Fact]
    public void Renderer_refuses_calls_from_a_thread_without_its_GL_context()
    {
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

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawThrowaway(RaylibRenderer renderer, RenderTexture target)
    {
        // nothing holds this texture after the call but the renderer's weak table
        var texture = TestTextures.Solid(2, 2, Color.Black);
        renderer.Render(Fill(texture, 4, 4), target);
    }

    private static DrawList Fill(Texture2D texture, int width, int height)
    {
        var list = new DrawList();
        list.Clear(width, height);
        list.Add(texture, new Rect(0, 0, texture.Width, texture.Height), new Rect(0, 0, width, height), Color.White, list.FullClip);
        return list;
    }
}
