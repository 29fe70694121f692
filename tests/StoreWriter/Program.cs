namespace StoreWriter;

internal static class Program
{
    // "write <folder>": saves the avatar description, the settings and a preference set in turn, for ever, and
    // prints "<store> <n>" once each save has returned.
    private static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "write")
        {
            Console.Error.WriteLine("usage: StoreWriter write <folder>");
            return 2;
        }
        Stores.WriteForever(args[1], Console.Out);
        return 0;
    }
}
