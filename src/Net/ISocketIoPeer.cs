namespace Vantor.Net;

/// <summary>What an application sees of one Socket.IO client, whichever server transport carries it.</summary>
public interface ISocketIoPeer
{
    /// <summary>The Socket.IO session id.</summary>
    string Id { get; }
    string Remote { get; }
    /// <summary>Free for the application.</summary>
    object? Tag { get; set; }
    /// <summary>Queues a pre-encoded Engine.IO frame. Returns false when the connection is closing or was too slow.</summary>
    bool Send(byte[] frame);
    /// <summary>Queues an event with one JSON argument (already encoded; null for none).</summary>
    bool Emit(string name, string? json = null);
    /// <summary>Sends a Socket.IO disconnect (the client does not reconnect by itself) and closes once it is written.</summary>
    void Disconnect();
}
