using System.Diagnostics;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace QuillMoor.Bench;

/// <summary>
/// "pair [name ...] [--rounds N] [--batch-ms M]": each goal's case beside its peer in one process, the two
/// alternating batch by batch (A B, then B A, ...), so that a change of machine speed (the other jobs of a
/// shared machine, frequency, placement) touches both alike. The cases are the benchmark classes' own
/// methods, set up by their [GlobalSetup] and [Params] as BenchmarkDotNet would. Per pair it prints the
/// time per operation of each (median over the rounds), the ratio ours / peer (median, minimum and maximum
/// of the per-round ratios), the bytes each allocates per operation, and whether the goal holds for the
/// median. BenchmarkDotNet runs give the absolute figures; the ratios of the goals come from here.
/// </summary>
public static class PairedRun
{
    /// <summary>One goal: our case, its peer, the class's parameters and the highest (or lowest) ratio allowed.</summary>
    sealed record Pair(string Name, Type Class, string Ours, string Peer, (string Member, object Value)[] Params, double Goal, bool AtMost = true, string Unit = "ns");

    static readonly Pair[] pairs =
    {
        new("call-method", typeof(LuaCallBenchmarks), nameof(LuaCallBenchmarks.Proxy_CallMethod_cached), nameof(LuaCallBenchmarks.Raw_GetField_PCall), [("Limits", true)], 1.0),
        new("exported-call", typeof(LuaCallBenchmarks), nameof(LuaCallBenchmarks.Script_calls_native_Add), nameof(LuaCallBenchmarks.Script_calls_raw_C_function), [("Limits", true)], 1.15),
        new("table-build", typeof(TableBuildBenchmarks), nameof(TableBuildBenchmarks.Builder_10_fields), nameof(TableBuildBenchmarks.Raw_PInvoke_10_fields), [], 1.2),
        new("decipher", typeof(XXTeaBenchmarks), nameof(XXTeaBenchmarks.Decrypt), nameof(XXTeaBenchmarks.C_decipher_in_place), [], 1.0, Unit: "us"),
        new("decode", typeof(ProtocolDecodeBenchmarks), nameof(ProtocolDecodeBenchmarks.Deliver_native), nameof(ProtocolDecodeBenchmarks.Deliver_Lua_readers), [], 1 / 3.0, Unit: "us"),
        new("transform", typeof(EngineSurfaceBenchmarks), nameof(EngineSurfaceBenchmarks.Surface_set_and_get_position), nameof(EngineSurfaceBenchmarks.Raw_KeraLua_set_and_get_position), [], 1.3),
    };

    public static int Run(string[] args)
    {
        int rounds = 30;
        double batchMs = 20;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds":
                    rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--batch-ms":
                    batchMs = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    names.Add(args[i]);
                    break;
            }
        }
        Pair[] chosen = names.Count == 0 ? pairs : pairs.Where(p => names.Contains(p.Name)).ToArray();
        if (chosen.Length == 0)
        {
            Console.Error.WriteLine("pair: no such pair; there are " + string.Join(", ", pairs.Select(p => p.Name)));
            return 2;
        }
        Console.WriteLine(FormattableString.Invariant($"{"pair",-14}{"ours",12}{"peer",12}{"ratio",8}{"min",8}{"max",8}{"ours B/op",11}{"peer B/op",11}  goal"));
        bool allMet = true;
        foreach (Pair pair in chosen)
        {
            if (!Measure(pair, rounds, batchMs, out string line, out bool met))
            {
                Console.WriteLine($"{pair.Name,-14}skipped: {line}");
                continue;
            }
            allMet &= met;
            Console.WriteLine(line);
        }
        return allMet ? 0 : 1;
    }

    static bool Measure(Pair pair, int rounds, double batchMs, out string line, out bool met)
    {
        met = false;
        object ours = Create(pair.Class, pair.Params);
        object peer = ours;
        try
        {
            string? skip = (peer as IPeerCheck)?.Unavailable(pair.Peer);
            if (skip != null)
            {
                line = skip;
                return false;
            }
            (Action a, int aOps) = Bind(ours, pair.Ours);
            (Action b, int bOps) = Bind(peer, pair.Peer);
            int aReps = Calibrate(a, batchMs);
            int bReps = Calibrate(b, batchMs);
            var aTimes = new double[rounds];
            var bTimes = new double[rounds];
            var ratios = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                if (r % 2 == 0)
                {
                    aTimes[r] = Batch(a, aReps) / aOps;
                    bTimes[r] = Batch(b, bReps) / bOps;
                }
                else
                {
                    bTimes[r] = Batch(b, bReps) / bOps;
                    aTimes[r] = Batch(a, aReps) / aOps;
                }
                ratios[r] = aTimes[r] / bTimes[r];
            }
            double aAlloc = Allocated(a, aReps) / aOps;
            double bAlloc = Allocated(b, bReps) / bOps;
            double ratio = Median(ratios);
            met = pair.AtMost ? ratio <= pair.Goal : ratio >= pair.Goal;
            double scale = pair.Unit == "us" ? 1e-3 : 1;
            line = FormattableString.Invariant(
                $"{pair.Name,-14}{Median(aTimes) * scale,9:F1} {pair.Unit}{Median(bTimes) * scale,9:F1} {pair.Unit}{ratio,8:F2}{ratios.Min(),8:F2}{ratios.Max(),8:F2}{aAlloc,11:F1}{bAlloc,11:F1}  {(pair.AtMost ? "<=" : ">=")} {pair.Goal:0.###} {(met ? "met" : "NOT met")}");
            return true;
        }
        finally
        {
            Cleanup(ours);
        }
    }

    static object Create(Type type, (string Member, object Value)[] parameters)
    {
        object instance = Activator.CreateInstance(type)!;
        foreach ((string member, object value) in parameters)
        {
            MemberInfo m = type.GetMember(member, BindingFlags.Public | BindingFlags.Instance).Single();
            if (m is PropertyInfo p)
            {
                p.SetValue(instance, value);
            }
            else
            {
                ((FieldInfo)m).SetValue(instance, value);
            }
        }
        foreach (MethodInfo setup in type.GetMethods().Where(m => m.GetCustomAttribute<GlobalSetupAttribute>() != null))
        {
            setup.Invoke(instance, null);
        }
        return instance;
    }

    static void Cleanup(object instance)
    {
        foreach (MethodInfo cleanup in instance.GetType().GetMethods().Where(m => m.GetCustomAttribute<GlobalCleanupAttribute>() != null))
        {
            cleanup.Invoke(instance, null);
        }
    }

    /// <summary>A compiled call of the benchmark method (its result dropped) and its operations per call.</summary>
    static (Action Call, int Ops) Bind(object instance, string name)
    {
        MethodInfo method = instance.GetType().GetMethod(name) ?? throw new InvalidOperationException($"{instance.GetType().Name} has no method {name}");
        var call = Expression.Lambda<Action>(Expression.Call(Expression.Constant(instance), method)).Compile();
        int ops = method.GetCustomAttribute<BenchmarkAttribute>()?.OperationsPerInvoke ?? 1;
        return (call, ops);
    }

    /// <summary>Warms the call up (past tiered compilation) and answers how many calls make a batch of about <paramref name="batchMs"/>.</summary>
    static int Calibrate(Action call, double batchMs)
    {
        var clock = Stopwatch.StartNew();
        int calls = 0;
        while (clock.ElapsedMilliseconds < 300 || calls < 50)
        {
            call();
            calls++;
        }
        double perCall = clock.Elapsed.TotalMilliseconds / calls;
        return Math.Max(1, (int)(batchMs / perCall));
    }

    /// <summary>Nanoseconds of <paramref name="reps"/> calls.</summary>
    static double Batch(Action call, int reps)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < reps; i++)
        {
            call();
        }
        return (Stopwatch.GetTimestamp() - start) * 1e9 / Stopwatch.Frequency / reps;
    }

    static double Allocated(Action call, int reps)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < reps; i++)
        {
            call();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)reps;
    }

    static double Median(double[] values)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}

/// <summary>A benchmark class whose peer may be missing on this machine (the C cipher without a compiler).</summary>
public interface IPeerCheck
{
    /// <summary>Why the peer method cannot run here, or null when it can.</summary>
    string? Unavailable(string method);
}
