namespace Orv.Engine;

/// <summary>The running transfer of a <see cref="WebRequest"/>; a routine can yield it.</summary>
/// <remarks>Progress, <see cref="AsyncOperation.isDone"/> and the completed event change only on the main thread of
/// the world that sent the request, at the start of a frame.</remarks>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    /// <summary>The request this operation sends.</summary>
    public WebRequest webRequest { get; }

    internal void Finish() => Complete();
}
