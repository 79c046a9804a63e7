namespace Kx.Net;

/// <summary>Result codes handed to the connection callbacks.</summary>
public enum ESocketError
{
    NORMAL = 0,
    ERROR_1 = -1,
    ERROR_2 = -2,
    /// <summary>The connection was found disposed or was closed by the peer.</summary>
    ERROR_3 = -3,
    /// <summary>Any other failure.</summary>
    ERROR_4 = -4,
    /// <summary>Closed on request.</summary>
    ERROR_5 = -5,
    /// <summary>The connect got no answer in time.</summary>
    ERROR_6 = -6,
}
