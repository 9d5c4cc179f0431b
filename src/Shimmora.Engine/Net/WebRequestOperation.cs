using Shimmora.Engine.Core;

namespace Shimmora.Engine.Net;

/// <summary>
/// What <see cref="WebRequest.SendWebRequest"/> hands back: a routine yields it and resumes on the
/// first frame after the request has finished.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    /// <summary>The request this operation waits for.</summary>
    public WebRequest Request { get; }

    internal void Complete() => MarkDone();

    internal void Report(float progress) => SetProgress(progress);
}
