namespace Shimmora.Servers.Hosting;

/// <summary>A request the server refuses because of what the client sent; answered with a JSON error, never logged as a fault.</summary>
internal sealed class RequestRejectedException(int statusCode, string message) : Exception(message)
{
    public int StatusCode { get; } = statusCode;
}
