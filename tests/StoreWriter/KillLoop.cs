using System.Diagnostics;

namespace StoreWriter;

/// <summary>
/// Starts the writer, kills it at a random moment, and checks that every store still holds at least what it last
/// acknowledged. Each round is one child process; the figures say how often a round lost or garbled something.
/// </summary>
public static class KillLoop
{
    public sealed record Report(int Rounds, int Lost, int StaleLeft, string? FirstProblem);

    public static Report Run(string writerDll, string folder, int rounds, Random random, TimeSpan maxDelay)
    {
        int lost = 0;
        string? first = null;
        for (var round = 0; round < rounds; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writerDll);
            psi.ArgumentList.Add("write");
            psi.ArgumentList.Add(folder);
            using var child = Process.Start(psi) ?? throw new InvalidOperationException("the writer did not start");
            var acknowledged = new Dictionary<string, int>();
            var started = new ManualResetEventSlim();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null)
                {
                    if (!line.StartsWith(Stores.AcknowledgePrefix, StringComparison.Ordinal))
                        continue;
                    var parts = line[Stores.AcknowledgePrefix.Length..].Split(' ');
                    lock (acknowledged)
                        acknowledged[parts[0]] = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    started.Set();
                }
            })
            { IsBackground = true };
            reader.Start();
            if (!started.Wait(TimeSpan.FromSeconds(30)))
            {
                child.Kill();
                throw new TimeoutException("the writer acknowledged nothing within 30 s");
            }
#pragma warning disable RS0030 // the kill lands at a random moment of the save
            Thread.Sleep(random.Next((int)maxDelay.TotalMilliseconds + 1));
#pragma warning restore RS0030
            child.Kill();
            child.WaitForExit(10_000);
            reader.Join(10_000);

            // Each child counts from 1 again, so a store must hold at least what this round's child acknowledged.
            var held = Stores.Read(folder);
            lock (acknowledged)
            {
                foreach (var (store, value) in acknowledged)
                {
                    if (held[store] is { } h && h >= value)
                        continue;
                    lost++;
                    first ??= $"round {round}: {store} holds {held[store]?.ToString() ?? "nothing"}, acknowledged {value}";
                }
            }
        }
        // The next start of the stores comes later than a minute after the last kill: age what was left and open them.
        foreach (var temporary in Stores.Temporaries(folder))
            File.SetLastWriteTimeUtc(temporary, DateTime.UtcNow.AddHours(-1));
        Stores.Read(folder);
        return new Report(rounds, lost, Stores.Temporaries(folder).Length, first);
    }
}
