using System.Reflection;

namespace Shaftfall.Bench;

/// <summary>A measurement that prints what it measured. Found by reflection; run by name.</summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    void Run(BenchOptions options);
}

public sealed record BenchOptions(bool Quick);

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
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (args.Contains("--help") || args.Contains("--list"))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Shaftfall.Bench -- [--quick] [name ...]");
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
            b.Run(new BenchOptions(quick));
        }
        return 0;
    }
}

/// <summary>Small timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Median seconds per call of <paramref name="body"/> over <paramref name="repeats"/> timed batches.</summary>
    public static double MedianSeconds(Action body, int iterations, int repeats = 7, int warmup = 2)
    {
        for (var i = 0; i < warmup; i++)
        {
            for (var k = 0; k < iterations; k++)
            {
                body();
            }
        }
        var samples = new double[repeats];
        for (var r = 0; r < repeats; r++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (var k = 0; k < iterations; k++)
            {
                body();
            }
            samples[r] = sw.Elapsed.TotalSeconds / iterations;
        }
        Array.Sort(samples);
        return samples[repeats / 2];
    }

    /// <summary>Bytes allocated on this thread per call, after warm-up.</summary>
    public static double AllocatedBytesPerCall(Action body, int iterations)
    {
        body();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < iterations; k++)
        {
            body();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }
}
