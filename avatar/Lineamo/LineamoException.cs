namespace Lineamo;

/// <summary>A call of the face library returned a failure status; the message is the library's own.</summary>
internal sealed class LineamoException : Exception
{
    public LineamoException(ErrorCode status, string message) : base(message) => Status = status;

    public ErrorCode Status { get; }
}
