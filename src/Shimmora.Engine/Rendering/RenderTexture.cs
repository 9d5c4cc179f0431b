namespace Shimmora.Engine.Rendering;

/// <summary>An off-screen target a camera renders into. Its pixels live with the backend that drew it.</summary>
public sealed class RenderTexture : IDisposable
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Depth = depth;
    }

    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }

    /// <summary>The render target made active by a capture; <c>Texture2D.ReadPixels</c> reads from it.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Backend data (GPU target, or the CPU pixels).</summary>
    internal object? BackendData { get; set; }

    /// <summary>The backend that drew into it last.</summary>
    internal IRenderBackend? Backend { get; set; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        (BackendData as IDisposable)?.Dispose();
        BackendData = null;
    }
}
