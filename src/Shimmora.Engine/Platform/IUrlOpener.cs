namespace Shimmora.Engine.Platform;

/// <summary>Hands an address that <see cref="DevicePlatform.OpenUrl"/> has already checked to the system.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="address"/> (http, https or a local file); false when the system could not.</summary>
    bool Open(Uri address);
}
