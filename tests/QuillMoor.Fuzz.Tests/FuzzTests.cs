using System.Diagnostics;
using QuillMoor.Engine;

namespace QuillMoor.Fuzz.Tests;

/// <summary>
/// Runs each target's mutations of its seeds (a fixed seed, so every run tries the same inputs) and fails on
/// any exception the parser does not document, any case that allocates more than the target's limit, and
/// any case that runs longer than its limit or never ends. A failing input is kept in the test results.
/// </summary>
public sealed class FuzzTests
{
    const int SEED = 20_17;

    /// <summary>All of one target's cases must end within this, or the run counts as a hang.</summary>
    static readonly TimeSpan targetBound = TimeSpan.FromSeconds(40);

    public static TheoryData<string> Targets() => new(FuzzTargets.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutations_of_the_demo_files_fail_only_with_the_documented_error(string name)
    {
        FuzzTarget target = FuzzTargets.All.Single(t => t.Name == name);
        IReadOnlyList<(string Name, byte[] Bytes)> seeds = target.Seeds();
        byte[][] seedBytes = seeds.Select(s => s.Bytes).ToArray();

        // The seeds themselves are read without an error: the mutations start from good files.
        foreach ((string seedName, byte[] bytes) in seeds)
        {
            target.Parse(bytes);
        }

        string? failure = null;
        byte[] current = [];
        int done = 0;
        var worker = new Thread(() =>
        {
            var mutator = new Mutator(SEED ^ name.GetHashCode(StringComparison.Ordinal) & 0x7FFFFFFF);
            var random = new Random(SEED);
            for (int i = 0; i < target.Mutations && failure == null; i++)
            {
                (string seedName, byte[] seed) = seeds[random.Next(seeds.Count)];
                byte[] input = mutator.Mutate(seed, seedBytes);
                if (target.Repair != null && i % 8 != 0)
                {
                    input = target.Repair(input);
                }
                current = input;
                failure = RunOne(target, input, $"case {i} (from {seedName})");
                done = i + 1;
            }
        }, 64 << 20)
        { IsBackground = true, Name = "fuzz " + name };

        bool logToConsole = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            worker.Start();
            if (!worker.Join(targetBound))
            {
                failure = $"case {done} did not end within {targetBound.TotalSeconds} s (a hang)";
            }
        }
        finally
        {
            Log.ToConsole = logToConsole;
        }
        if (failure != null)
        {
            string kept = Keep(name, current);
            Assert.Fail($"{name}: {failure}; the input is kept in {kept}");
        }
        Assert.Equal(target.Mutations, done);
    }

    static string? RunOne(FuzzTarget target, byte[] input, string which)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        try
        {
            target.Parse(input);
        }
        catch (Exception e) when (target.IsDocumented(e))
        {
        }
        catch (Exception e)
        {
            return $"{which} threw {e.GetType().Name}, not a documented error: {e}";
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > target.MaxAllocatedBytes)
        {
            return $"{which} allocated {allocated} bytes from {input.Length}, more than {target.MaxAllocatedBytes}";
        }
        if (clock.Elapsed.TotalSeconds > target.MaxSeconds)
        {
            return $"{which} took {clock.Elapsed.TotalSeconds:0.0} s, more than {target.MaxSeconds}";
        }
        return null;
    }

    static string Keep(string name, byte[] input)
    {
        string folder = Path.Combine(Repository.TestResultsOf(typeof(FuzzTests).Assembly), "fuzz");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, name.Replace(' ', '-') + ".bin");
        File.WriteAllBytes(file, input);
        return file;
    }
}
