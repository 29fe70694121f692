/*
 * Ranks file-log records from 0 to 5, each with a description word for printing.
 */
using System.ComponentModel;

namespace Orvo.Halyard.Apis.Log.FileLog;

public enum LogLevel
{
    [Description("TRACE")] Trace = 0,
    [Description("DEBUG")] Debug = 1,
    [Description("INFO")] Info = 2,
    [Description("WARN")] Warn = 3,
    [Description("ERROR")] Error = 4,
    [Description("FATAL")] Fatal = 5,
}
