using System.Diagnostics;
using System.Globalization;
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
/// in-process, over several sign-ins of fresh accounts on fresh data folders; beside it, as baseline, one bare HTTP
/// round trip of an authorised avatar-list read from the same server.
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

        var server = LocalServer.StartAsync(new LocalServerOptions { ExtraAccounts = runs }).GetAwaiter().GetResult();
        try
        {
            var signIn = new List<double>();
            var roundTrip = new List<double>();
            using var http = new HttpClient();
            for (var r = 1; r <= runs; r++)
            {
                var mail = SeedAccounts.GeneratedEmail(r);
                if (SignIn(server, mail) is not { } ms)
                    return 1;
                signIn.Add(ms);
                var token = server.CreateAccessTokenAsync(mail).GetAwaiter().GetResult();
                var clock = Stopwatch.StartNew();
                using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("meeting/api/meetingareaselector/v1/newgenavatar/getavatarlist"));
                request.Headers.Add("AuthKey", token);
                using var answer = http.Send(request);
                answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
                roundTrip.Add(clock.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine();
            Console.WriteLine("== Sign-in ==");
            Console.WriteLine($"{runs} sign-ins: next screen {Median(signIn):F0} ms after the sign-in key press (median; spread {signIn.Min():F0}-{signIn.Max():F0} ms)");
            Console.WriteLine($"baseline, one authorised avatar-list read over HTTP from the same server: {Median(roundTrip):F1} ms (median); sign-in / baseline = {Median(signIn) / Median(roundTrip):F1}");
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
