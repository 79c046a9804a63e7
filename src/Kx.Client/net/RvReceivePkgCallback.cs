namespace Kx.Net;

/// <summary>
/// Receives one packet, length prefix included. The array is lent for the call only and goes
/// back to the buffer pool right after, so the handler copies what it keeps.
/// </summary>
public delegate void RvReceivePkgCallback(byte[] bytes);
