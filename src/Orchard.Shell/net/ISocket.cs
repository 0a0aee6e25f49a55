// What the socket manager needs of a transport: one connection at a time, events to one listener.
namespace Framework;

/// <summary>
/// A game-server transport. <see cref="Connect"/>, <see cref="Send"/>, <see cref="Close"/> and
/// <see cref="GetID"/> are called on the main thread; the listener is called from network threads.
/// </summary>
public interface ISocket
{
    /// <summary>Opens a connection to <paramref name="uri"/>, dropping any previous one.</summary>
    void Connect(string uri);

    /// <summary>Sends the bytes as they are, in call order.</summary>
    void Send(byte[] bytes);

    /// <summary>Hands one event to the listener.</summary>
    void Read(SocketState state, byte[]? bytes);

    /// <summary>Closes and forgets the current connection; no event follows.</summary>
    void Close();

    /// <summary>The identity hash of the current connection, or 0 when there is none.</summary>
    int GetID();
}
