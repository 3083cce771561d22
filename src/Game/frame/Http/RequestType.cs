/*
 * Selects the HTTP method; HttpManager sends unlisted values as GET.
 */
namespace Vantor;

public enum RequestType
{
    GET = 0,
    POST = 1,
    PUT = 2,
    DELETE = 3,
}
