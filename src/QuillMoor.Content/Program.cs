/*
 * Hands the arguments and console writers to ContentTool.Run, whose result becomes the exit code.
 */
namespace QuillMoor.Content;

public static class Program
{
    public static int Main(string[] args) => ContentTool.Run(args, Console.Out, Console.Error);
}
