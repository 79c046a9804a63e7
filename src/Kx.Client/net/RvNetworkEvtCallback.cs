namespace Kx.Net;

/// <summary>A connection callback: the network object, a result code and a message.</summary>
public delegate void RvNetworkEvtCallback(RvNetworkBase sender, int result, string msg);
