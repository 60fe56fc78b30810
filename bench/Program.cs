using BenchmarkDotNet.Running;

namespace TumbleDash.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // "race": the whole game measured frame by frame (see RaceBench); anything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "race") return RaceBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
