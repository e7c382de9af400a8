/*
 * Hands a first argument of exactly "soak" to the soak run with the remaining arguments, and
 * everything else to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Beanstead.Benchmarks.Soak;

namespace Beanstead.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak")
        {
            return IdleSoak.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
