/*
 * Gives each test a clean set of registries and its own captured console, then undoes both. xUnit
 * creates a new instance of the class for every test, so the constructor and Dispose bracket a
 * single test, and a subclass that overrides Dispose has to call the base. The shared collection
 * keeps these tests from running in parallel, because console, registries and overrides belong to
 * the whole process.
 */
using System.Globalization;
using Orvo.Halyard.Apis.Registry;

namespace Platform.Foundation.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    public const string Name = "Process-wide SDK state";
}

/// <summary>
/// Base of every test that touches the SDK's process-wide state (registries, threshold, standard streams):
/// puts the registries back, captures standard output and error, and restores them afterwards.
/// </summary>
[Collection(SdkCollection.Name)]
public abstract class SdkTest : IDisposable
{
    /// <summary>
    /// Read by field initialisers, before the constructor body redirects the streams.
    /// </summary>
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _error = Console.Error;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly StringWriter _capturedOut = new();
    private readonly StringWriter _capturedError = new();

    protected SdkTest()
    {
        InstanceRegistries.Reset();
        Console.SetOut(TextWriter.Synchronized(_capturedOut));
        Console.SetError(TextWriter.Synchronized(_capturedError));
    }

    protected string[] OutLines => Lines(_capturedOut);

    protected string[] ErrorLines => Lines(_capturedError);

    protected void ClearOutput()
    {
        // Empties the buffers in place; the redirected writers stay attached, so later output
        // keeps arriving.
        _capturedOut.GetStringBuilder().Clear();
        _capturedError.GetStringBuilder().Clear();
    }

    protected static void UseCulture(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    private static string[] Lines(StringWriter writer)
    {
        string text;
        lock (writer)
            text = writer.ToString();
        // Blank lines are dropped, so the counts and indexes that tests use refer to non-empty
        // lines.
        return text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    public virtual void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_error);
        CultureInfo.CurrentCulture = _culture;
        InstanceRegistries.Reset();
        GC.SuppressFinalize(this);
    }
}
