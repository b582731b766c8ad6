namespace QuillMoor.Content.Tests;

/// <summary>Runs the content tool in-process and keeps what it printed.</summary>
public sealed record ToolRun(int ExitCode, string Output, string Error)
{
    public static ToolRun Of(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentTool.Run(args, output, error);
        return new ToolRun(code, output.ToString(), error.ToString());
    }
}
