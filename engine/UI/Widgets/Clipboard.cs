namespace Engine.UI.Widgets;

/// <summary>The clipboard input fields copy to and paste from; the window host plugs in the system clipboard.</summary>
/// <remarks>Main thread only. Without a window it is an in-process store.</remarks>
public static class Clipboard
{
    private static string _local = "";

    internal static Func<string>? Reader { get; set; }
    internal static Action<string>? Writer { get; set; }

    public static string Text
    {
        get => Reader?.Invoke() ?? _local;
        set
        {
            if (Writer != null) Writer(value ?? "");
            else _local = value ?? "";
        }
    }

    internal static void Reset()
    {
        _local = "";
        Reader = null;
        Writer = null;
    }
}
