using SirenCity.Bench.Render;

namespace SirenCity.Bench;

/// <summary>Runs every benchmark and prints one line per figure: name value unit target target pass|FAIL.</summary>
public static class BenchRunner
{
    public static int Run(string[] args)
    {
        bool all = args.Length == 0;
        bool failed = false;
        if (all || args.Contains("render"))
        {
            foreach (var line in RenderBench.Run())
            {
                Console.WriteLine(line);
                failed |= line.EndsWith(" FAIL", StringComparison.Ordinal);
            }
        }
        return failed ? 1 : 0;
    }
}
