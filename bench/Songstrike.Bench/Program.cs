using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Songstrike.Bench;

internal static class Program
{
    /// <summary>
    /// Runs the benchmarks BenchmarkDotNet's switcher picks from the arguments, or with "--dry" every benchmark
    /// of the assembly once, in this process, under one dry job in place of the benchmarks' own jobs: a setup
    /// that throws then shows in seconds. Either way a benchmark that failed to run makes the exit code 1.
    /// </summary>
    private static int Main(string[] args)
    {
        IEnumerable<Summary> summaries = args.Contains("--dry")
            ? BenchmarkRunner.Run(DryRuns())
            : BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        var failed = summaries.SelectMany(static s => s.Reports).Where(static r => !r.Success).ToList();
        foreach (BenchmarkReport report in failed)
        {
            Console.Error.WriteLine("bench: failed to run " + report.BenchmarkCase.DisplayInfo);
        }

        bool invalid = summaries.Any(static s => s.HasCriticalValidationErrors);
        return failed.Count == 0 && !invalid ? 0 : 1;
    }

    private static BenchmarkRunInfo[] DryRuns()
    {
        Job dry = Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithId("Dry");
        IConfig config = DefaultConfig.Instance.AddJob(dry);
        return
        [
            .. typeof(Program).Assembly.GetTypes()
                .Where(static t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(static m => m.IsDefined(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false)))
                .OrderBy(static t => t.Name, StringComparer.Ordinal)
                .Select(t => BenchmarkConverter.TypeToBenchmarks(t, config))
                .Select(static info => new BenchmarkRunInfo([.. FirstCaseOfEachMethod(info.BenchmarksCases.Where(static c => c.Job.Id == "Dry"))], info.Type, info.Config)),
        ];
    }

    // One parameter set per benchmark method is enough to show that it runs: the later sets of a long benchmark
    // (the long chart played 1,700 s in) would cost minutes without showing anything the first does not.
    private static IEnumerable<BenchmarkCase> FirstCaseOfEachMethod(IEnumerable<BenchmarkCase> cases) =>
        cases.GroupBy(static c => c.Descriptor).Select(static g => g.First());
}
