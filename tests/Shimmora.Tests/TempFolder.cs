namespace Shimmora.Tests;

/// <summary>A fresh folder under the system's temporary folder, deleted with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public string FullPath { get; } = Path.Combine(Path.GetTempPath(), "shimmora-app-tests", Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(FullPath);

    public string File(string name) => Path.Combine(FullPath, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(FullPath, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temporary folder is harmless
        }
    }
}
