/*
 * Turns command-line arguments into a LocalServerOptions, and separately hashes one password read
 * from standard input. TryParse walks the arguments once, pulling the value of an option from the
 * argument after it. The small parsers refuse bad values by throwing ArgumentException, which
 * TryParse turns into an error text and a false result. A caller must check the options as well as
 * the result, since help succeeds without any.
 */
using LocalServices.Accounts;

namespace LocalServices;

/// <summary>The options of <c>dotnet run --project services</c>.</summary>
internal static class CommandLine
{
    public const int DefaultPort = 5080;

    public const string Usage = """
        Usage: dotnet run --project services [-- options]
          --port N               port on 127.0.0.1 (default 5080; 0 picks a free one)
          --urls http://127.0.0.1:N   the same as an address (loopback only)
          --data DIR             data folder (default: AvatarCreatorServices in $XDG_DATA_HOME or ~/.local/share)
          --accounts FILE        accounts settings file (default: the built-in seed accounts)
          --seed N               add N generated accounts (user0001@seed.example.test ..., see the README)
          --token-lifetime S     access-token lifetime in seconds (default 86400)
          --ticket-freshness S   accepted sign-in ticket age in seconds (default 300)
          --test-mode            map the fault-injection and request-log endpoints under /admin/
          --verbose              print one line per request (query values masked, control characters escaped)
        dotnet run --project services -- hash-password   reads a password from standard input and prints
                                                         the upper-hex Whirlpool form the accounts file holds
        """;

    /// <summary>Parses <paramref name="args"/>; <paramref name="options"/> is null (and the result true) for --help.</summary>
    public static bool TryParse(string[] args, out LocalServerOptions? options, out string error)
    {
        // Both values replace the defaults of a bare LocalServerOptions, where port 0 picks a free
        // port and a null folder means a temporary one that is deleted on dispose.
        var o = new LocalServerOptions
        {
            Port = DefaultPort,
            DataFolder = LocalServerOptions.DefaultDataFolder,
        };
        options = null;
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Advances the loop's own i, so a value is not read again as an option: with "--port
            // 6000", i goes from 0 to 1 and the loop continues at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            try
            {
                switch (arg)
                {
                    case "--help" or "-h":
                        // Arguments after help are not looked at, but a bad one before it has
                        // already ended the parse with an error.
                        return true;
                    case "--port":
                        o.Port = ParsePort(Next());
                        break;
                    case "--urls":
                        o.Port = ParseUrl(Next());
                        break;
                    case "--data":
                        o.DataFolder = Path.GetFullPath(Next());
                        break;
                    case "--accounts":
                        o.AccountsFile = Path.GetFullPath(Next());
                        break;
                    case "--seed":
                        o.ExtraAccounts = int.TryParse(Next(), out var n) && n >= 0 && n <= 100000
                            ? n : throw new ArgumentException("--seed needs a count from 0 to 100000.");
                        break;
                    case "--token-lifetime":
                        o.AccessTokenLifetime = TimeSpan.FromSeconds(Seconds(arg, Next()));
                        break;
                    case "--ticket-freshness":
                        o.TicketFreshness = TimeSpan.FromSeconds(Seconds(arg, Next()));
                        break;
                    case "--test-mode":
                        o.TestMode = true;
                        break;
                    case "--verbose":
                        o.Verbose = true;
                        break;
                    default:
                        error = $"Unknown option \"{arg}\".";
                        return false;
                }
            }
            catch (ArgumentException e)
            {
                // Path.GetFullPath also throws ArgumentException for an empty path, so an empty
                // --data or --accounts value ends here too.
                error = e.Message;
                return false;
            }
        }
        // Assigned only once the last argument has passed, so a failed parse hands out no
        // half-filled options.
        options = o;
        return true;
    }

    private static int ParsePort(string text) => int.TryParse(text, out var port) && port is >= 0 and <= 65535
        ? port : throw new ArgumentException($"\"{text}\" is no port number (0 to 65535).");

    private static int ParseUrl(string text)
    {
        // Kestrel-style lists are accepted; the first address decides.
        var first = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        // Uri lower-cases the scheme and host, so "LOCALHOST" passes the check below; an empty
        // list leaves "" and fails here.
        if (!Uri.TryCreate(first, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"\"{text}\" is not an http address.");
        if (uri.Host is not ("127.0.0.1" or "localhost"))
            throw new ArgumentException($"The local services listen on 127.0.0.1 only, not on \"{uri.Host}\".");
        // An address that names no port yields 80, the http default, rather than DefaultPort.
        return uri.Port;
    }

    /// <summary>
    /// Zero is refused as well as negative numbers; the name puts the right option into the message
    /// for both callers.
    /// </summary>
    private static int Seconds(string name, string text) => int.TryParse(text, out var s) && s > 0
        ? s : throw new ArgumentException($"{name} needs a positive number of seconds.");

    public static int HashPassword()
    {
        var password = Console.In.ReadLine();
        // Null means the input ended before any line; an empty line arrives as "" and is hashed.
        if (password == null)
        {
            // Goes to standard error, so standard output carries nothing but the hash.
            Console.Error.WriteLine("No password on standard input.");
            return 2;
        }
        Console.WriteLine(Whirlpool.UpperHex(password));
        return 0;
    }
}
