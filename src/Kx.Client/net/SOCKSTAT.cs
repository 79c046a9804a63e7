/*
 * Names three connection states, numbered from 0 for closed to 2 for connected.
 */
namespace Kx.Net;

public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}
