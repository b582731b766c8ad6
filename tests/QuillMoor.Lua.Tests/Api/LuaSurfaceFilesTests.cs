using System.Runtime.CompilerServices;

namespace QuillMoor.Lua.Tests.Api;

/// <summary>
/// What scripts can reach is written down three times by the binding generator: the manifest beside this test
/// (so that a change of the surface shows in review), the script authors' reference and the editors'
/// annotations in docs/. A stale file is rewritten and the test fails: build and test, then commit the files.
/// </summary>
public sealed class LuaSurfaceFilesTests
{
    public static TheoryData<string, string> Files => new()
    {
        { "tests/QuillMoor.Lua.Tests/Api/lua-surface.txt", global::QuillMoor.Lua.Generated.LuaSurface_QuillMoor_Client.MANIFEST },
        { "docs/lua-api.md", global::QuillMoor.Lua.Generated.LuaSurface_QuillMoor_Client.MARKDOWN },
        { "docs/lua-api.lua", global::QuillMoor.Lua.Generated.LuaSurface_QuillMoor_Client.ANNOTATIONS },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_checked_in_file_is_what_the_generator_writes(string file, string generated)
    {
        string path = Path.Combine(Repository(), file);
        string? current = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : null;
        if (current != generated)
        {
            File.WriteAllText(path, generated);
        }
        Assert.True(current == generated, $"{file} did not match the exported surface; it has been regenerated: review and commit it");
    }

    [Fact]
    public void The_manifest_is_sorted_and_names_the_surface_scripts_rely_on()
    {
        string[] lines = global::QuillMoor.Lua.Generated.LuaSurface_QuillMoor_Client.MANIFEST.TrimEnd('\n').Split('\n');
        Assert.Equal(lines.Order(StringComparer.Ordinal), lines);
        Assert.Contains("GameContext.localPath: string (read-only)", lines);
        Assert.Contains("GameContext.platformChannleId: string", lines);
        Assert.Contains("Transform:SetLocalPosition(position: Vector3(x, y, z))", lines);
        Assert.Contains("global SceneObject.Create(name: string, parent: SceneObject? = nil) -> SceneObject", lines);
        Assert.DoesNotContain(lines, l => l.Contains("OnClone"));
    }

    /// <summary>
    /// The annotations are Lua that loads (an editor reads them as a source file: an optional argument's "?"
    /// belongs in its ---@param, not in the stub's argument list), and they type the globals the host sets,
    /// ctx first, as classes they describe.
    /// </summary>
    [Fact]
    public void The_annotations_compile_as_lua_and_type_the_hosts_globals()
    {
        string annotations = global::QuillMoor.Lua.Generated.LuaSurface_QuillMoor_Client.ANNOTATIONS;
        using var lua = new LuaState();
        using (lua.Load(annotations, "annotations"))
        {
        }
        Assert.Contains("---@type GameContext\nctx = nil\n", annotations);
        Assert.Contains("\n---@class GameContext\n", annotations);
        Assert.Contains("---@type integer\nREAL_SCREEN_WIDTH = nil\n", annotations);
        Assert.Contains("| `ctx` | [GameContext](#gamecontext) |", global::QuillMoor.Lua.Generated.LuaSurface_QuillMoor_Client.MARKDOWN);
    }

    static string Repository([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));
}
