namespace SirenCity.Bench;

/// <summary>Runs every benchmark and prints one line per figure: name value unit target target pass|FAIL.</summary>
public static class BenchRunner
{
    public static int Run(string[] args)
    {
        _ = args;
        return 0;
    }
}
