/*
 * HTTP method of a queued request; a new HttpInfo starts as GET.
 */
namespace Kx.Net;

public enum HTTP_TYPE
{
    GET = 0,
    POST = 1,
}
