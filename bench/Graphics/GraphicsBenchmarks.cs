/*
 * Turns command-line switches into benchmark runs and prints the results as text. Run either opens
 * the demo window or measures the bake and then the frames, holding its own summary back until
 * both are done so that it follows BenchmarkDotNet's output. RunCustomization does the same for
 * the customisation screen alone. Both return 0 even when a measurement is skipped or a goal is
 * missed, so the verdict is in the text and not in the exit code.
 */
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;

namespace Bench.Graphics;

/// <summary>The graphics figures in one run: the blend-shape bake (BenchmarkDotNet), then the frame benchmark.</summary>
internal static class GraphicsBenchmarks
{
    public static int Run(string[] args)
    {
        // Checked first, so the other switches have no effect alongside it.
        if (args.Contains("--demo"))
        {
            // The demo scene in a window of its own, until it is closed.
            EngineRuntime.Reset();
            GraphicsDemo.Register();
            SceneRenderer.Install();
            WindowHost.Run("Graphics demo", 1280, 720, GraphicsDemo.SceneName);
            return 0;
        }

        bool quick = args.Contains("--quick");
        // Stays null both when the bake is skipped and when it gives no result; the printing below
        // checks the switch again to tell the two apart.
        double? engineBakeUs = null;
        if (!args.Contains("--frames-only"))
        {
            Summary summary = quick
                ? BenchmarkRunner.Run<BlendShapeBakeBenchmark>(BenchmarkDotNet.Configs.ManualConfig.Create(BenchmarkDotNet.Configs.DefaultConfig.Instance).AddJob(BenchmarkDotNet.Jobs.Job.ShortRun))
                : BenchmarkRunner.Run<BlendShapeBakeBenchmark>();
            // Gives null if the method has no report or its report has no statistics, as after a
            // failed benchmark.
            double? Median(string method) => summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)?.ResultStatistics?.Median;
            // BenchmarkDotNet reports nanoseconds: 500,000 becomes 500 us, printed below as 3.0 %
            // of a 16,667 us frame.
            if (Median(nameof(BlendShapeBakeBenchmark.EngineBake)) is { } e)
                engineBakeUs = e / 1000.0;
        }

        // Short rounds, many of them: a shared machine's load changes within seconds, and each pair of rounds should see the same load.
        var frames = FrameBenchmark.Run(frames: 80, rounds: quick ? 8 : 24);
        Console.WriteLine();
        Console.WriteLine("== Graphics benchmarks ==");
        // No ratio: a dense baseline does other work (every vertex for sparse shapes, no normals), so only the figure counts.
        if (engineBakeUs is { } us)
            Console.WriteLine($"blend-shape bake, 10k vertices x 90 shapes, positions and normals: {us:F1} us per bake (median), {us / 16667 * 100:F1} % of a 60 fps frame per morphing mesh");
        else if (!args.Contains("--frames-only"))
            Console.WriteLine("blend-shape bake: no result (see BenchmarkDotNet's messages above; run from the repository root)");
        // Null means there was no display, so the frame figures are left out.
        if (frames is { } f)
        {
            Console.WriteLine($"renderer: {(f.Renderer.Length > 0 ? f.Renderer : "unknown")}, window multisampling {(f.Multisampled ? "on" : "off")}");
            Console.WriteLine($"frame, 3 skinned morphing 10k-vertex meshes at 1280x720, {f.Rounds} rounds in rotating order, edge smoothing off: engine {f.EngineMs:F2} ms, bare raylib {f.BareMs:F2} ms (medians); ratio median {f.Ratio:F2}x, spread {f.RatioMin:F2}-{f.RatioMax:F2}x");
            // Goals are tested on unrounded values, so a ratio of 1.104 prints as 1.10x and still
            // counts as missed.
            Console.WriteLine($"goal: ratio within 1.1x ({(f.Ratio <= 1.1 ? "met" : "missed")}), engine at 60 fps or more, under 16.7 ms ({(f.EngineMs < 16.7 ? "met" : "missed")})");
            Console.WriteLine($"edge smoothing pass: engine with it {f.SmoothedMs:F2} ms against {f.EngineMs:F2} ms without (medians); ratio median {f.SmoothingRatio:F2}x, spread {f.SmoothingRatioMin:F2}-{f.SmoothingRatioMax:F2}x{(f.Multisampled ? " (the window is multisampled, so the window pass is skipped)" : "")}");
        }

        return 0;
    }

    /// <summary>The customisation screen's frame figures.</summary>
    public static int RunCustomization(string[] args)
    {
        // The path is the argument right after the switch, made absolute against the current
        // directory. With the switch absent or last, shots is null.
        var at = Array.IndexOf(args, "--shots");
        var shots = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        var frames = CustomizationFrameBenchmark.Run(frames: args.Contains("--quick") ? 120 : 240, rounds: args.Contains("--quick") ? 6 : 12, shots: shots, split: args.Contains("--split"));
        if (frames is not { } f)
            return 0;
        Console.WriteLine();
        Console.WriteLine("== Customisation screen ==");
        // The fps figure is derived from the median frame time: 8 ms prints as 125 fps.
        Console.WriteLine($"frame, dressed avatar and its UI at 1280x720, {f.Rounds} rounds in rotating order: engine {f.EngineMs:F2} ms with edge smoothing ({1000 / f.EngineMs:F0} fps), {f.UnsmoothedMs:F2} ms without, bare raylib {f.BareMs:F2} ms (medians)");
        Console.WriteLine($"engine without smoothing / bare raylib: median {f.Ratio:F2}x, spread {f.RatioMin:F2}-{f.RatioMax:F2}x; goal within 1.2x ({(f.Ratio <= 1.2 ? "met" : "missed")})");
        Console.WriteLine($"edge smoothing pass, engine with it / without: median {f.SmoothingRatio:F2}x, spread {f.SmoothingMin:F2}-{f.SmoothingMax:F2}x; goal within 1.15x ({(f.SmoothingRatio <= 1.15 ? "met" : "missed")})");
        return 0;
    }
}
