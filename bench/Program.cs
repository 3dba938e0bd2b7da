using System.Reflection;

namespace Bench;

/// <summary>One measurement, run as `dotnet run -c Release --project bench -- NAME`.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }

    /// <summary>Prints its figures and ends with one summary line; returns the process exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        if (args.Length == 0 || args[0] is "--list" or "-l" or "--help" or "-h")
        {
            Console.WriteLine("benchmarks (dotnet run -c Release --project bench -- NAME [options]):");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-22} {b.Description}");
            return args.Length == 0 ? 1 : 0;
        }

        var bench = all.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; --list shows them");
            return 2;
        }
#if DEBUG
        Console.WriteLine("warning: Debug build; run with -c Release for real figures");
#endif
        return bench.Run(args.Skip(1).ToArray());
    }
}

/// <summary>Small statistics helpers shared by the benchmarks.</summary>
public static class Stats
{
    public static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static double Percentile(List<double> xs, double p)
    {
        var s = xs.OrderBy(x => x).ToList();
        if (s.Count == 0) return double.NaN;
        return s[Math.Clamp((int)Math.Ceiling(p / 100.0 * s.Count) - 1, 0, s.Count - 1)];
    }

    public static string Arg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
