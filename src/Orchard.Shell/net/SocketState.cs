// The event codes the socket transports report and the scripts receive unchanged.
namespace Framework;

public enum SocketState
{
    /// <summary>The connection is open.</summary>
    Connect = 17,
    /// <summary>A connection or send error happened.</summary>
    Exception = 18,
    /// <summary>The connection was closed by the peer or lost.</summary>
    Disconnect = 19,
    /// <summary>One complete frame arrived; the payload is the frame, length field included.</summary>
    Message = 20,
}
