using System.Security.Cryptography;
using System.Text.Json;
using QuillMoor.Content.Sources;

namespace QuillMoor.Content.Build;

/// <summary>
/// "sources.json" beside a build's StreamingAssets and server folders: the source folder it was built from and
/// the MD5 of every source file then. The desktop client's editor road reads it to refuse sources that are not
/// the build's and to report templates, art and assets changed since the build, which the run would otherwise
/// show as they were.
/// </summary>
/// <remarks>
/// <code>{ "source": "/full/path/of/the/sources", "files": { "art/ui.art.json": "md5 in hex", ... } }</code>
/// It lies outside the package and the server tree, so a moved source folder changes neither.
/// </remarks>
public static class SourceManifest
{
    public const string FILE_NAME = "sources.json";

    public static byte[] Write(string sourceFolder)
    {
        SourceTree tree = SourceTree.Load(sourceFolder, []);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("source", tree.Root);
            json.WriteStartObject("files");
            foreach ((string relative, _) in tree.Files)
            {
                json.WriteString(relative, Convert.ToHexStringLower(MD5.HashData(tree.Read(relative))));
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
