namespace Shimmora.Engine.Net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>A reply with a 2xx status arrived and its body was read.</summary>
    Success,

    /// <summary>No reply: the host was not found or not reachable, the request timed out or was aborted.</summary>
    ConnectionError,

    /// <summary>A reply arrived with a status outside 2xx; its body is still readable.</summary>
    ProtocolError,

    /// <summary>The request could not be made (address, scheme) or the reply could not be taken (too large).</summary>
    DataProcessingError,
}
