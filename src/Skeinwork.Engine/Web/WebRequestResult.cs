namespace Skeinwork.Engine.Web;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>A response with a status below 300.</summary>
    Success,

    /// <summary>A response with a status of 400 or more, or a redirect left standing; its body is readable.</summary>
    ProtocolError,

    /// <summary>No response: the address was malformed, unreachable, or the transfer broke.</summary>
    ConnectionError,

    /// <summary>The time-out ran out before the response headers arrived.</summary>
    ConnectionTimedOut,

    /// <summary>The time-out ran out while the body was being received.</summary>
    ProcessingTimedOut,

    /// <summary>The body could not be kept: over the size limit, or the target file could not be written.</summary>
    DataError,

    /// <summary>Stopped by <see cref="WebRequest.Abort"/>.</summary>
    Aborted,
}
