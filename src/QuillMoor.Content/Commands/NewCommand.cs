/*
 * Defines the "new" command, which has GameSkeleton.Write create the files of a starter game and
 * then lists them, followed by a hint on how to build and play it.
 */
using System.CommandLine;
using QuillMoor.Content.Skeleton;

namespace QuillMoor.Content.Commands;

/// <summary>"new FOLDER": writes the smallest game that starts, ready for "build".</summary>
public static class NewCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("folder") { Description = "The new game's source folder; it must not exist or be empty." };
        var command = new Command("new", "Write the smallest game the client starts (settings, the scripts the client calls, a window template, a picture recipe, a README) into a new folder.") { folder };
        command.SetAction(result =>
        {
            string target = result.GetValue(folder)!;
            TextWriter output = result.InvocationConfiguration.Output;
            // Everything is written before the first line is printed, so a failure here lists no
            // files. The returned names are relative to the target, hence the Path.Combine below.
            IReadOnlyCollection<string> files = GameSkeleton.Write(target);
            foreach (string file in files)
            {
                output.WriteLine(Path.Combine(target, file));
            }
            output.WriteLine($"a new game in {target}: build it with \"quillmoor-content build {target} --out OUT\", play it with \"quillmoor --content OUT\"");
            return ContentTool.EXIT_OK;
        });
        return command;
    }
}
