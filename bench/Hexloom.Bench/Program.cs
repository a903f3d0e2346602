using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

// Run all:     dotnet run -c Release --project bench/Hexloom.Bench -- --filter '*'
// Run one:     dotnet run -c Release --project bench/Hexloom.Bench -- --filter '*EngineTick*'
// Quick look:  ... -- --filter '*' --job short
//
// A job named on the command line is added to every class's own jobs, so a class that sets its job itself
// (its episode or iteration counts are part of what it measures) would also run a second time under it.
// Those classes run on their own, with the command line's job taken out.
var types = typeof(Hexloom.Bench.AnalyticsBenchmarks).Assembly.GetTypes()
    .Where(t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute))))
    .OrderBy(t => t.Name, StringComparer.Ordinal)
    .ToArray();
var withoutJob = Hexloom.Bench.BenchArgs.WithoutJob(args);
if (withoutJob.Length == args.Length)
{
    BenchmarkSwitcher.FromTypes(types).Run(args);
    return;
}
var ownJob = types.Where(Hexloom.Bench.BenchArgs.SetsOwnJob).ToArray();
var rest = types.Except(ownJob).ToArray();
if (rest.Length > 0) BenchmarkSwitcher.FromTypes(rest).Run(args);
if (ownJob.Length > 0) BenchmarkSwitcher.FromTypes(ownJob).Run(withoutJob);

namespace Hexloom.Bench
{
    internal static class BenchArgs
    {
        /// <summary>True when the class names its own job (SimpleJob, ShortRunJob …), not only job settings.</summary>
        public static bool SetsOwnJob(Type type) =>
            type.GetCustomAttributes<BenchmarkDotNet.Attributes.JobConfigBaseAttribute>(inherit: true).Any();

        /// <summary>The arguments without "--job X", "-j X" or "--job=X".</summary>
        public static string[] WithoutJob(string[] args)
        {
            var kept = new List<string>(args.Length);
            for (int i = 0; i < args.Length; i++)
            {
                var a = args[i];
                if (a is "--job" or "-j") { i++; continue; }
                if (a.StartsWith("--job=", StringComparison.Ordinal) || a.StartsWith("-j=", StringComparison.Ordinal)) continue;
                kept.Add(a);
            }
            return kept.ToArray();
        }
    }
}
