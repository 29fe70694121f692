using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using CommonComponent;
using Utilities;
using Engine;
using Engine.UI.Rendering;
using Engine.UI.Widgets;
using LocalServices;
using LocalServices.Accounts;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using Scene = Tandry.AvatarCreator.Scene;

namespace Bench.Startup;

/// <summary>
/// Milliseconds from the sign-in key press on the login form to the next screen, against the local services started
/// in-process, over several sign-ins of fresh accounts on fresh data folders. Beside it, as baseline, the same chain
/// of requests the app sends for a sign-in (the mail sign-in with a fresh ticket, the profile, the public id, the
/// avatar list, each with the token the sign-in gave) sent back to back by a bare HttpClient to the same server, on
/// accounts of their own. Goal: the sign-in within that chain plus 10 frames at 60 fps.
/// </summary>
internal static class SignInBenchmark
{
    public const string Mode = "sign-in";

    public static int Run(string[] args)
    {
        var runs = 5;
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--runs")
                runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        if (!WindowTestHost.DisplayAvailable)
        {
            Console.WriteLine("sign-in benchmark skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 1;
        }

        // Accounts 1..runs sign in through the app, runs+1..2*runs through the baseline: each sign-in is an account's first.
        var server = LocalServer.StartAsync(new LocalServerOptions { ExtraAccounts = 2 * runs }).GetAwaiter().GetResult();
        try
        {
            var signIn = new List<double>();
            var chain = new List<double>();
            var over = new List<double>();
            using var http = new HttpClient();
            // One chain first, so the baseline's own first-use costs don't count against the app's first sign-in.
            Chain(http, server, SeedAccounts.GeneratedEmail(2 * runs));
            for (var r = 1; r <= runs; r++)
            {
                // Alternating which goes first, so the shared machine's load falls on both alike.
                double ms, bare;
                if (r % 2 == 1)
                {
                    if (SignIn(server, SeedAccounts.GeneratedEmail(r)) is not { } app)
                        return 1;
                    (ms, bare) = (app, Chain(http, server, SeedAccounts.GeneratedEmail(runs + r)));
                }
                else
                {
                    bare = Chain(http, server, SeedAccounts.GeneratedEmail(runs + r));
                    if (SignIn(server, SeedAccounts.GeneratedEmail(r)) is not { } app)
                        return 1;
                    ms = app;
                }
                signIn.Add(ms);
                chain.Add(bare);
                over.Add(ms - bare);
            }
            const double tenFrames = 10 * 1000.0 / 60;
            Console.WriteLine();
            Console.WriteLine("== Sign-in ==");
            Console.WriteLine($"{runs} sign-ins: next screen {Median(signIn):F0} ms after the sign-in key press (median; spread {signIn.Min():F0}-{signIn.Max():F0} ms)");
            Console.WriteLine($"baseline, the same four requests by a bare HttpClient back to back: {Median(chain):F1} ms (median; spread {chain.Min():F1}-{chain.Max():F1} ms)");
            Console.WriteLine($"sign-in beyond the baseline, per pair: median {Median(over):F0} ms, spread {over.Min():F0}-{over.Max():F0} ms, {Median(over) / (1000.0 / 60):F1} frames at 60 fps; goal within 10 frames ({tenFrames:F0} ms): {(Median(over) <= tenFrames ? "met" : "missed")}");
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // The app from its start scene to the login form on a fresh data folder, the form filled by typing, then the
    // time from the Return key to the scene after the login scene.
    private static double? SignIn(LocalServer server, string mail)
    {
        var folder = Directory.CreateTempSubdirectory("bench-sign-in-").FullName;
        try
        {
            EngineRuntime.Reset();
            AppPaths.Override(folder, null);
            ServiceHosts.Root = server.BaseUrl;
            AppServices.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
            AppScenes.RegisterAll();
            SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "en-US");
            SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
            using var host = new WindowTestHost(1280, 720, "sign-in benchmark");
            try
            {
                host.Invoke(() =>
                {
                    UIRenderer.Install();
                    SceneManager.LoadScene(AppScenes.LanguageScene);
                });
                if (!Until(host, () => SceneManager.ActiveScene.Name == nameof(Scene.Login), 30))
                    return Failed("the login scene did not come");
                // The saved sign-in check and the request layer's quiet first seconds.
                host.StepFrames(60, 0.1f);
                var field = host.Invoke(() => SceneObject.FindObjectsOfType<InputField>().Single(f => f.Name == "UserIdField").RectTransform.ScreenRect.Center);
                host.Invoke(() => host.Input.Click(field));
                host.StepFrames(3);
                host.Invoke(() => host.Input.Type(mail));
                host.StepFrames(3);
                Press(host, Key.Tab);
                host.Invoke(() => host.Input.Type(SeedAccounts.GeneratedPassword));
                host.StepFrames(3);
                var clock = Stopwatch.StartNew();
                Press(host, Key.Return);
                if (!Until(host, () => SceneManager.ActiveScene.Name != nameof(Scene.Login), 30))
                    return Failed("the sign-in did not lead on");
                return clock.Elapsed.TotalMilliseconds;
            }
            finally
            {
                host.Invoke(UIRenderer.Uninstall);
            }
        }
        finally
        {
            EngineRuntime.Reset();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { } // an account file written late; the temp folder is cleaned later
        }
    }

    // The app's sign-in requests in its order, each awaited before the next; milliseconds for the four.
    private static double Chain(HttpClient http, LocalServer server, string mail)
    {
        var clock = Stopwatch.StartNew();
        var ticket = AccountAuthUtility.CreateEmailObject(LumoAccountHandler._PRD_TandryClientId, mail, SeedAccounts.GeneratedPassword);
        var signedIn = Send(http, HttpMethod.Post, server.Url("account/" + LumoAccountHandler._EmailSignInAPI), null, ticket.ToJsonString());
        var token = JsonNode.Parse(signedIn)?["accessToken"]?.GetValue<string>()
            ?? throw new InvalidOperationException("The baseline's sign-in gave no access token: " + signedIn);
        Send(http, HttpMethod.Get, server.Url("profile/" + LumoAccountHandler._ProfileAPI + LumoAccountHandler._ProfilePara), token, null);
        Send(http, HttpMethod.Get, server.Url("account/" + LumoAccountHandler._PublicIdAPI), token, null);
        Send(http, HttpMethod.Get, server.Url("meeting/api/meetingareaselector/v1/newgenavatar/getavatarlist"), token, null);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static string Send(HttpClient http, HttpMethod method, string url, string? token, string? json)
    {
        using var request = new HttpRequestMessage(method, url);
        if (token != null)
            request.Headers.Add("AuthKey", token);
        if (json != null)
            request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using var answer = http.Send(request);
        var text = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!answer.IsSuccessStatusCode)
            throw new InvalidOperationException($"The baseline's {method} {url} answered {(int)answer.StatusCode}: {text}");
        return text;
    }

    private static double? Failed(string what)
    {
        Console.WriteLine("sign-in benchmark: " + what + " within 30 s");
        return null;
    }

    private static void Press(WindowTestHost host, Key key)
    {
        host.Invoke(() => host.Input.PressKey(key));
        host.StepFrames(1);
        host.Invoke(() => host.Input.ReleaseKey(key));
        host.StepFrames(1);
    }

    private static bool Until(WindowTestHost host, Func<bool> done, double seconds)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!host.Invoke(done))
        {
            if (DateTime.UtcNow > limit)
                return false;
            host.StepFrames(1);
        }
        return true;
    }

    private static double Median(List<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
