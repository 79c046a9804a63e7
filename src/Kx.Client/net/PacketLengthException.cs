namespace Kx.Net;

/// <summary>A length prefix that can never frame a packet; it ends the connection.</summary>
public sealed class PacketLengthException : IOException
{
    public PacketLengthException(string message)
        : base(message)
    {
    }
}
