namespace Shimmora.Engine.Platform;

/// <summary>The system clipboard, for handing a picture to other apps (the desktop's share).</summary>
public interface IClipboard
{
    /// <summary>Puts a PNG picture on the clipboard as <c>image/png</c>. Returns the name of the tool that now
    /// holds it, or null when no clipboard tool is there or it refused.</summary>
    string? CopyPng(byte[] png);
}
