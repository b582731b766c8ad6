/*
 * Registers the "art" command with its one subcommand "render"; building the tree does no work,
 * and the action runs only when the command is invoked. The action picks the map or the picture
 * recipe path by the file's ending, gathers the painted PNG bytes in a list, then writes them out.
 */
using System.CommandLine;
using QuillMoor.Client.GameWorld;
using QuillMoor.Content.Art;
using QuillMoor.Content.Maps;

namespace QuillMoor.Content.Commands;

/// <summary>"art render RECIPE --out DIR": paints a picture or map recipe to PNG files, to look at them while authoring.</summary>
public static class ArtCommand
{
    public static Command Create()
    {
        var art = new Command("art", "Work with picture recipes (art/*.art.json) and map pictures (maps/*.map.json).");
        var recipe = new Argument<string>("recipe") { Description = "A picture recipe or a map recipe." };
        var output = new Option<string>("--out") { Description = "Folder for the PNG files (named after the logic paths, \"/\" as \"$\").", Required = true };
        var render = new Command("render", "Paint every picture of a recipe into PNG files.") { recipe, output };
        render.SetAction(result =>
        {
            string file = result.GetValue(recipe)!;
            string folder = result.GetValue(output)!;
            byte[] bytes = ContentError.ReadFile(file);
            var pictures = new List<(string Path, byte[] Png)>();
            // The match is case-sensitive, so a name ending in ".MAP.JSON" is read as a picture
            // recipe.
            if (file.EndsWith(".map.json", StringComparison.Ordinal))
            {
                MapRecipe map = MapRecipe.Parse(file, bytes);
                if (map.picturePath == null)
                {
                    throw new ContentError(file, "picture", "the map recipe asks for no picture");
                }
                // The layers are written as a map description and decoded again, so the painter
                // works on the same kind of Map that the decoder yields for a built file.
                Map decoded = MapData.Decode(MapDataWriter.Write(map.layers));
                pictures.Add((map.picturePath, MapPicture.Paint(map, decoded)));
            }
            else
            {
                foreach (ArtRecipe.Image image in ArtRecipe.Parse(file, bytes).images)
                {
                    pictures.Add((image.path, image.Paint()));
                }
            }
            // Reached only after every picture has been painted, so a recipe that fails leaves the
            // folder untouched.
            Directory.CreateDirectory(folder);
            foreach ((string path, byte[] png) in pictures)
            {
                // Flattens the logic path into one file name, so no subfolders are needed:
                // "ui/a.png" becomes "ui$a.png".
                string name = path.Replace('/', '$');
                File.WriteAllBytes(Path.Combine(folder, name), png);
                result.InvocationConfiguration.Output.WriteLine($"{path} -> {Path.Combine(folder, name)} ({png.Length} bytes)");
            }
            return ContentTool.EXIT_OK;
        });
        art.Subcommands.Add(render);
        return art;
    }
}
