namespace Morphic.Common;

/// <summary>The HTTP method of a pipeline request; sent as the member's name in upper case.</summary>
public enum RequestType
{
    Post = 0,
    Get = 1,
    Put = 2,
    Delete = 3,
}
