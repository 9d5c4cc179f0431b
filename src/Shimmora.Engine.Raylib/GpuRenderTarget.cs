using Raylib_cs;

namespace Shimmora.Engine.Raylib;

/// <summary>The GPU side of a <see cref="Rendering.RenderTexture"/>, kept in its <c>BackendData</c>.
/// Disposing it on the render thread frees it at once; elsewhere the renderer frees it on its next frame.</summary>
internal sealed class GpuRenderTarget : IDisposable
{
    public GpuRenderTarget(RaylibRenderer owner, RenderTexture2D target)
    {
        Owner = owner;
        Target = target;
    }

    public RaylibRenderer Owner { get; }

    public RenderTexture2D Target { get; }

    public int Width => Target.Texture.Width;

    public int Height => Target.Texture.Height;

    public bool Freed { get; set; }

    public void Dispose() => Owner.FreeTargetIfOnRenderThread(this);
}
