namespace QuillMoor.Fuzz.Tests;

/// <summary>
/// One parser that reads outside input, as the fuzz run drives it: the real files it is given (the seeds),
/// how an input is handed to it, and the exception types it documents for malformed input. Anything else
/// it throws, an allocation past <see cref="MaxAllocatedBytes"/> or a run past <see cref="MaxSeconds"/>
/// fails the run.
/// </summary>
/// <remarks>
/// To add a parser, add one instance to <see cref="FuzzTargets.All"/>: its seeds should be real files of the
/// built demo (or bytes the real writer produced), so that mutations reach past the first checks.
/// </remarks>
public sealed class FuzzTarget
{
    public required string Name { get; init; }

    /// <summary>Real inputs, by a name that says where each came from.</summary>
    public required Func<IReadOnlyList<(string Name, byte[] Bytes)>> Seeds { get; init; }

    /// <summary>Parses one input the way the client does; throws what the parser throws.</summary>
    public required Action<byte[]> Parse { get; init; }

    /// <summary>The exception types the parser documents for malformed input.</summary>
    public required Type[] Documented { get; init; }

    /// <summary>
    /// Turns a mutated input into what reaches the parser, e.g. a bundle with its checksum made right again,
    /// so that mutations get past it to the readers behind.
    /// </summary>
    public Func<byte[], byte[]>? Repair { get; init; }

    /// <summary>Mutations run from the seeds.</summary>
    public int Mutations { get; init; } = 10000;

    public long MaxAllocatedBytes { get; init; } = 64L << 20;

    public double MaxSeconds { get; init; } = 2;

    public bool IsDocumented(Exception e) => Documented.Any(t => t.IsInstanceOfType(e));

    public override string ToString() => Name;
}
