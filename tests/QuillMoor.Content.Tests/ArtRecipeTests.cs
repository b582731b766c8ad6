/*
 * Covers ArtRecipe, which reads JSON that lists images with paint steps and turns each image into
 * PNG bytes. One test paints an image, decodes the PNG and compares single pixels; the other feeds
 * in broken JSON and expects a ContentError holding the place and a telling message. Both parse
 * through the Parse helper, which supplies the file name.
 */
using System.Text;
using QuillMoor.Content.Art;
using StbImageSharp;

namespace QuillMoor.Content.Tests;

public class ArtRecipeTests
{
    static ArtRecipe Parse(string json) => ArtRecipe.Parse("icons.art.json", Encoding.UTF8.GetBytes(json));

    [Fact]
    public void Painted_pixels_follow_the_steps_in_order()
    {
        ArtRecipe recipe = Parse("""
            { "images": [ { "path": "Icon/a.png", "size": [16, 8], "ops": [
              { "fill": true, "color": "#0000ff" },
              { "rect": [8, 0, 8, 8], "color": "#ff0000" },
              { "circle": [4, 4, 2], "color": "#00ff0080" } ] } ] }
            """);
        byte[] png = recipe.images[0].Paint();
        ImageResult image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((16, 8), (image.Width, image.Height));

        // The rect covers x from 8 to 15 and comes after the fill, so red replaces blue at (12,
        // 4).
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(image, 12, 4));
        // (1, 1) is about 4.2 pixels from the circle's centre, beyond its radius of 2, so only the
        // fill shows.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(image, 1, 1));
        // Half-transparent green over blue at the circle's centre.
        Assert.Equal(new byte[] { 0, 128, 127, 255 }, Pixel(image, 4, 4));

        // Painting a second time must give the same bytes, which repeatable builds rely on.
        Assert.Equal(png, recipe.images[0].Paint());
    }

    /// <summary>
    /// Pixels are four RGBA bytes, stored row by row: (12, 4) in an image 16 wide starts at byte (4
    /// * 16 + 12) * 4 = 304.
    /// </summary>
    static byte[] Pixel(ImageResult image, int x, int y) => image.Data.AsSpan((y * image.Width + x) * 4, 4).ToArray();

    public static TheoryData<string, string, string> BadRecipes => new()
    {
        { """{ "images": [ { "path": "a.png", "size": [0, 8], "ops": [] } ] }""", "images[0].size", "two whole numbers" },
        { """{ "images": [ { "path": "a.png", "size": [8, 8], "ops": [ { "circle": [1, 2] } ] } ] }""", "images[0].ops[0].circle", "array of 3 numbers" },
        { """{ "images": [ { "path": "a.png", "size": [8, 8], "ops": [ { "color": "#fff" } ] } ] }""", "images[0].ops[0]", "names no step" },
        { """{ "images": [ { "path": "a.png", "size": [8, 8], "ops": [ { "fill": true, "color": "red" } ] } ] }""", "images[0].ops[0].color", "#RRGGBB" },
        { """{ "images": [ { "size": [8, 8], "ops": [] } ] }""", "images[0].path", "missing" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void Bad_recipes_name_their_place(string json, string place, string message)
    {
        var e = Assert.Throws<ContentError>(() => Parse(json));
        Assert.Equal(place, e.Place);
        Assert.Contains(message, e.Message);
    }
}
