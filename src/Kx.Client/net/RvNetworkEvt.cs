namespace Kx.Net;

/// <summary>One connection callback waiting for the main thread.</summary>
public readonly record struct RvNetworkEvt(RvNetworkBase sender, int result, string msg, RvNetworkEvtCallback evtHandle);
