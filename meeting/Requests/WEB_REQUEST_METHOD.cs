/*
 * Names the request verbs; a default WebRequestData uses Get, the zero value.
 */
namespace CommonComponent;

public enum WEB_REQUEST_METHOD
{
    Get = 0,
    Post = 1,
}
