/// <summary>What a <see cref="TcpMessageClient"/> hands its callback on the main thread.</summary>
[Engine.Scripting.ScriptFacing]
public enum TcpClientEvent
{
    Connected = 1,
    /// <summary>The connection could not be made; the client is closed again.</summary>
    ConnectFailed = 2,
    /// <summary>The server closed the connection or it broke; not raised for a local <see cref="TcpMessageClient.Close"/>.</summary>
    Closed = 3,
    /// <summary>One whole received packet.</summary>
    Packet = 4,
}
