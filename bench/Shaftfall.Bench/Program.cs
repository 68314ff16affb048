using System.Reflection;
using Shaftfall.Desktop;

namespace Shaftfall.Bench;

/// <summary>A measurement that prints what it measured. Found by reflection; run by name.</summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    void Run(BenchOptions options);
}

/// <param name="Quick">A short run (--quick).</param>
/// <param name="Settings">The bench's own settings, given as --name=value.</param>
public sealed record BenchOptions(bool Quick, IReadOnlyDictionary<string, string> Settings)
{
    public BenchOptions(bool quick)
        : this(quick, new Dictionary<string, string>())
    {
    }

    public string? Setting(string name) => Settings.TryGetValue(name, out var value) ? value : null;
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var quick = args.Contains("--quick");
        var settings = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains('='))
            .Select(a => a[2..].Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1], StringComparer.Ordinal);
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (args.Contains("--help") || args.Contains("--list"))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Shaftfall.Bench -- [--quick] [--setting=value ...] [name ...]");
            foreach (var b in benches)
            {
                Console.WriteLine($"  {b.Name,-12} {b.Description}");
            }
            return 0;
        }
        var unknown = names.Where(n => benches.All(b => b.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark: {string.Join(", ", unknown)} (try --list)");
            return 2;
        }
#if DEBUG
        Console.WriteLine("warning: Debug build; run with -c Release for real figures");
#endif
        Console.WriteLine($"command: dotnet run -c Release --project bench/Shaftfall.Bench -- {string.Join(' ', args)}".TrimEnd());
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        foreach (var b in benches.Where(b => names.Count == 0 || names.Contains(b.Name)))
        {
            Console.WriteLine();
            Console.WriteLine($"== {b.Name}: {b.Description}");
            b.Run(new BenchOptions(quick, settings));
        }
        return 0;
    }
}

/// <summary>Small timing and allocation helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Median seconds per call of <paramref name="body"/> over <paramref name="repeats"/> timed batches.</summary>
    public static double MedianSeconds(Action body, int iterations, int repeats = 7, int warmup = 2)
    {
        for (var i = 0; i < warmup; i++)
        {
            Repeat(body, iterations);
        }
        var samples = new double[repeats];
        for (var r = 0; r < repeats; r++)
        {
            samples[r] = Seconds(body, iterations);
        }
        return Median(samples);
    }

    /// <summary>Seconds per call of <paramref name="body"/> over one batch of <paramref name="count"/> calls.</summary>
    public static double Seconds(Action body, int count)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Repeat(body, count);
        return sw.Elapsed.TotalSeconds / count;
    }

    /// <summary>Bytes allocated on this thread per call, after warm-up.</summary>
    public static double AllocatedBytesPerCall(Action body, int iterations)
    {
        body();
        return AllocatedBytes(() => Repeat(body, iterations)) / (double)iterations;
    }

    /// <summary>Bytes allocated on this thread by one run of <paramref name="body"/>.</summary>
    public static long AllocatedBytes(Action body)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        body();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The middle value; of an even count, the upper of the two middle ones.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The value a fraction <paramref name="q"/> of the way through the sorted values (nearest rank).</summary>
    public static double Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }

    private static void Repeat(Action body, int count)
    {
        for (var k = 0; k < count; k++)
        {
            body();
        }
    }
}

/// <summary>A new folder under the system's temp folder, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shaftfall-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
