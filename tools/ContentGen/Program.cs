/*
 * Runs the content build from the command line, returning 2 without an output folder and 0 on
 * success.
 */
using ContentGen;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: ContentGen <output folder> [--preview]");
    return 2;
}
var started = DateTime.UtcNow;
var report = ContentBuilder.Build(args[0], args.Contains("--preview"));
Console.WriteLine($"content written to {Path.GetFullPath(args[0])}: {report} in {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
return 0;
