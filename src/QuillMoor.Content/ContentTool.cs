using System.CommandLine;
using QuillMoor.Content.Commands;

namespace QuillMoor.Content;

/// <summary>
/// The command line of the content build tool. Every command prints its result to the output writer and
/// its errors, one line each, to the error writer; a failed command returns a non-zero exit code and
/// leaves no half-written output behind.
/// </summary>
public static class ContentTool
{
    public const int EXIT_OK = 0;

    /// <summary>The input is at fault (bad file, bad value); the message names the file and place.</summary>
    public const int EXIT_INPUT = 1;

    /// <summary>The command line itself is wrong (unknown command, missing argument).</summary>
    public const int EXIT_USAGE = 2;

    /// <summary>A fault of the tool itself; the message says what failed, and nothing was written.</summary>
    public const int EXIT_INTERNAL = 3;

    public static RootCommand CreateRoot()
    {
        var root = new RootCommand("QuillMoor content build tool: builds a game's sources into the packaged streamed assets and the update server's tree, and helps authors check their files.");
        root.Subcommands.Add(NewCommand.Create());
        root.Subcommands.Add(BuildCommand.Create());
        root.Subcommands.Add(PathCommand.Create());
        root.Subcommands.Add(CipherCommand.Create());
        root.Subcommands.Add(MapCommand.Create());
        root.Subcommands.Add(ArtCommand.Create());
        root.Subcommands.Add(ProtocolCommand.Create());
        return root;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ParseResult parsed = CreateRoot().Parse(args);
        var configuration = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        if (parsed.Errors.Count > 0)
        {
            foreach (System.CommandLine.Parsing.ParseError e in parsed.Errors)
            {
                error.WriteLine("error: " + e.Message);
            }
            error.WriteLine("Run with --help for the commands and their options.");
            return EXIT_USAGE;
        }
        try
        {
            return parsed.Invoke(configuration);
        }
        catch (ContentError e)
        {
            error.WriteLine("error: " + e);
            return EXIT_INPUT;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Not the input's fault as far as the tool can tell; say what failed, without a stack dump.
            Exception inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
            error.WriteLine($"error: the tool failed ({inner.GetType().Name}): {inner.Message}");
            return EXIT_INTERNAL;
        }
    }
}
