/*
 * Builds the Markdown page on patching a shipped game. Unlike the other recipe and settings pages
 * it is nearly all prose: Write joins the common header, a text on the ways to build a release,
 * the key table of ContentConfig.ReleaseKeys, and a text on overlays, build output and trying a
 * release. Only that table follows the code. Commands, folder names and version rules stand here
 * as literal text, so a change to the build's behaviour has to be carried over by hand.
 */
using System.Text;
using QuillMoor.Content.Sources;

namespace QuillMoor.Content.Reference;

/// <summary>The reference page of releases and their overlays: how a game is patched after it shipped.</summary>
public static class ReleasesPage
{
    /// <summary>
    /// There is no EXAMPLE here, and FormatReference.Examples has no entry for this page; the
    /// release example that does get listed is in ContentJsonPage.
    /// </summary>
    public static string Write()
    {
        var page = new StringBuilder(FormatReference.Header("Releases and overlays", """
            A shipped game changes through releases: a higher resource version whose changed files the update server
            offers as patches. A player's client asks the update server at every start, downloads the files of every
            release it lacks and then starts the game on them, so the new scripts and pictures show on that start.
            The package (the application's `StreamingAssets`) stays as it shipped.
            """));
        // Starts directly with its heading because Header already ends in a blank line. The two
        // empty lines at the end leave one blank line after the last heading, so the table
        // appended next starts on a line of its own.
        page.Append("""
            ## Two ways to build a release

            **In the settings.** `content.json` lists releases, oldest first; each names its overlay folder.
            `quillmoor-content build SOURCE --out DIR` then builds the sources as the package (every file at patch
            version "0") and each release on top of the one before, and the update server's tree offers the last.
            This keeps every release in the sources and rebuilds the same bytes each time.

            **From the previous build.** `quillmoor-content build SOURCE --out NEW --previous OLD` keeps OLD's
            package and makes the sources as they stand now its next release (OLD's resource version plus one, or
            `--res-version N`). NEW must be another folder than OLD, neither inside the other: the tool refuses to
            build a release in place over the build it starts from. Ship `NEW/server` to the update server; the
            players' package is still OLD's.

            ## releases: each entry of content.json


            """);
        // The same table that ContentJsonPage prints, so both pages show the same release keys
        // after a change to ContentConfig.
        page.Append(ContentConfig.ReleaseKeys.Markdown());
        // The empty first line sets the heading apart from the table before it. The literal is not
        // interpolated, so "{md5}" reaches the page with its braces; making it an interpolated
        // string would turn that into an expression. The empty last line gives the page its final
        // line break.
        page.Append("""

            ## Overlays

            An overlay is a folder inside the sources laid over them for its release: a file at the same relative
            path replaces the source (`releases/2/art/title.art.json` replaces `art/title.art.json`), a new path adds
            a file. Each release is built on the one before, with its overlay and every earlier one. An overlay
            cannot remove a file. The overlay folders named in `releases` are not sources of the package, and notes
            (`*.md`) and hidden files are never sources, so a release folder can carry a README.

            ## What a build writes

            ```
            DIR/StreamingAssets/      the package: base settings, version list, subpackage list, every packaged file
            DIR/server/F/             newest _base_setting.json and _version.json of platform F, package files
            DIR/server/F_patch/V/     {md5} of every file release V changed, and that release's _version.json
            DIR/server/F_subpatch/    the files the package leaves to the subpackage
            DIR/protocol/             a plain copy of data/lua/data_protocol.lua for the development game server
            DIR/sources.json          the source folder and the MD5 of every source file, for the editor road
            ```

            A release's version list keeps, for every file whose bytes did not change, the version that last changed
            it, so a player several releases behind downloads each changed file once. The build prints what each
            release patches (`release 2: 2 patch file(s): ...`). Builds are reproducible: the same sources give the
            same bytes.

            ## Trying a release

            `quillmoor --content DIR` starts the client on `DIR/StreamingAssets` with its own update server over
            `DIR/server`: it installs the package, sees the newest release on the server and patches to it before
            the game starts (`--clear-cache` starts again from the package). `quillmoor-devserver --content DIR`
            serves the same tree alone, for other clients.

            """);
        return page.ToString();
    }
}
