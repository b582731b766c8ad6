/*
 * Stores a sprite as a texture reference followed by its rectangle, pivot and pixels per unit.
 * Decode checks what can be judged from the numbers alone, while Create resolves the texture and
 * only then can compare the rectangle with its size. A texture that cannot be resolved is replaced
 * with a warning, but a rectangle outside a resolved texture is an error.
 */
using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.Assets;

/// <summary>Sprites: a texture of this or another bundle, a pixel rectangle, a pivot and pixels per unit.</summary>
internal sealed class SpriteKind : AssetKind
{
    public const string NAME = "sprite";

    public SpriteKind() : base(NAME, typeof(Sprite)) { }

    sealed record Decoded(AssetObjectRef Texture, Rect Rect, Vector2 Pivot, float PixelsPerUnit);

    public override string GetName(object value) => ((Sprite)value).Name;

    public override void Write(object value, AssetWriteContext context, AssetDataWriter output)
    {
        var sprite = (Sprite)value;
        context.WriteObjectRef(output, sprite.Texture);
        output.WriteRect(sprite.Rect);
        output.WriteVector2(sprite.Pivot);
        output.WriteSingle(sprite.PixelsPerUnit);
    }

    public override object? Decode(AssetDataReader input, AssetDecodeContext context)
    {
        AssetObjectRef texture = context.ReadObjectRef(input, typeof(Texture2D)) ?? throw input.Fail("sprite without a texture");
        Rect rect = input.ReadRect();
        Vector2 pivot = input.ReadVector2();
        float ppu = input.ReadSingle();
        // The sizes are tested as !(x > 0) because each comparison with NaN is false, so NaN is
        // rejected along with zero and negative sizes.
        if (!float.IsFinite(rect.x) || !float.IsFinite(rect.y) || !(rect.width > 0) || !(rect.height > 0)
            || !float.IsFinite(rect.width) || !float.IsFinite(rect.height) || rect.x < 0 || rect.y < 0)
        {
            throw input.Fail($"sprite rectangle {rect} is not a rectangle of pixels");
        }
        if (!(ppu > 0) || !float.IsFinite(ppu) || !float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y))
        {
            throw input.Fail($"sprite pivot {pivot} or pixels per unit {ppu} is not usable");
        }
        return new Decoded(texture, rect, pivot, ppu);
    }

    public override object Create(string name, object? decoded, AssetCreateContext context)
    {
        var d = (Decoded)decoded!;
        if (context.Resolve(d.Texture) is not Texture texture)
        {
            // The texture's bundle is missing: a blank stand-in keeps the sprite usable and visible as such.
            Log.Warn($"asset bundle \"{context.BundleName}\": sprite \"{name}\" has no texture; a blank one stands in");
            // The stored rectangle belongs to the absent texture, so it gives way to one covering
            // the single pixel; pivot and scale are kept.
            return new Sprite(new Texture2D(1, 1) { Name = "missing" }, new Rect(0, 0, 1, 1), d.Pivot, d.PixelsPerUnit, name);
        }
        // Touching the edge is allowed: with a texture 64 pixels wide, an XMax of 64 passes and 65
        // fails.
        if (d.Rect.XMax > texture.Width || d.Rect.YMax > texture.Height)
        {
            throw new InvalidDataException(AssetBundle.DescribeError(context.BundleName,
                $"sprite \"{name}\": rectangle {d.Rect} lies outside its {texture.Width}x{texture.Height} texture"));
        }
        return new Sprite(texture, d.Rect, d.Pivot, d.PixelsPerUnit, name);
    }
}
