/*
 * Defines the "build" command line and hands its values to ContentBuild.Run, which does the whole
 * build and reports to the invocation's output writer. No value is checked or defaulted here.
 */
using System.CommandLine;
using QuillMoor.Content.Build;

namespace QuillMoor.Content.Commands;

/// <summary>"build SOURCE --out DIR [--previous DIR] [--res-version N] [--key K]".</summary>
public static class BuildCommand
{
    public static Command Create()
    {
        var source = new Argument<string>("source") { Description = "The game's source folder (with content.json)." };
        var output = new Option<string>("--out") { Description = "Output folder; gets StreamingAssets/ (the package) and server/ (the update server's tree). Replaced only when the build succeeds.", Required = true };
        // Optional, like the two options below: when it is left out, GetValue gives null, and that
        // null is passed on to ContentBuild as "not given". A default value set here would hide
        // that difference from the build.
        var previous = new Option<string>("--previous") { Description = "A previous build: the sources become its next release, with patch files for what changed." };
        var version = new Option<string>("--res-version") { Description = "Resource version to build (default: the settings file's, or the previous build's plus one)." };
        var key = new Option<string>("--key") { Description = "Script key, 8 ASCII characters (default: $QUILLMOOR_SCRIPT_KEY, else the settings file's, else the client's default)." };
        var build = new Command("build", "Build a game's sources into the package and the update server's tree.") { source, output, previous, version, key };
        build.SetAction(result =>
        {
            ContentBuild.Run(new ContentBuild.Options
            {
                source = result.GetValue(source)!,
                output = result.GetValue(output)!,
                previous = result.GetValue(previous),
                resVersion = result.GetValue(version),
                scriptKey = result.GetValue(key),
            }, result.InvocationConfiguration.Output);
            // Reached only when Run returns, so a build that fails must throw to avoid reporting
            // success.
            return ContentTool.EXIT_OK;
        });
        return build;
    }
}
