/*
 * Reads picture recipes from JSON and paints the images they describe. Parse walks the file once:
 * for each image it takes the path and size, then hands every step to ParseOp, which picks the
 * step's kind, builds its shape and paint through the small readers below it, and returns a ready
 * ArtOp. Image.Paint later runs those steps over one raster and encodes the result as PNG. The key
 * tables name what each JSON object may hold, and ParseOp also uses them to tell a step's name
 * from its options. Bad input ends the parse with an error that carries the file and the place
 * inside it.
 */
using System.Numerics;
using System.Text.Json;
using QuillMoor.Content.Sources;
using QuillMoor.Engine;

namespace QuillMoor.Content.Art;

/// <summary>
/// Pictures drawn by code: a recipe file ("art/*.art.json") lists images, each with its logic path, its
/// size and painting steps in order. The build paints them and ships them as PNG textures, so the
/// repository holds recipes, not binaries.
/// </summary>
/// <remarks>
/// <code>
/// { "images": [ { "path": "Icon/Single_out/3.png", "size": [64, 64], "ops": [
///     { "fill": true, "color": "#203040" },
///     { "circle": [32, 32, 24], "gradient": { "from": [32, 8], "to": [32, 56], "stops": ["#ffe080", "#c08020"] },
///       "outline": "#402000", "outline_width": 2 },
///     { "rect": [8, 8, 48, 12], "radius": 4, "color": "#ffffff80" },
///     { "ellipse": [32, 40, 20, 8] }, { "ring": [32, 32, 20, 3] }, { "diamond": [32, 32, 64, 32] },
///     { "polygon": [[0, 0], [10, 0], [5, 8]] }, { "line": [0, 0, 63, 63], "width": 2 },
///     { "noise": 0.08, "seed": 7 },
///     { "scatter": 40, "seed": 3, "radius": [1, 2], "area": [0, 0, 64, 64], "color": "#ffffff40" } ] } ] }
/// </code>
/// A shape takes "color" or "gradient" ("from"/"to" for a line, or "center"/"radius", with "stops"),
/// may take "outline" and "outline_width", and "alpha" (0 to 1) for the whole step. Coordinates are
/// pixels from the top left.
/// </remarks>
public sealed class ArtRecipe
{
    public sealed class Image
    {
        public string path = "";
        public int width;
        public int height;
        /// <summary>
        /// Painted from first to last, so a later step covers or alters what an earlier one left.
        /// </summary>
        public List<ArtOp> ops = new();

        /// <summary>Where the image was given, for errors found later (e.g. a duplicated path).</summary>
        public string place = "";

        /// <summary>
        /// Starts from a new raster on each call, so painting an image again does not build on the
        /// previous result.
        /// </summary>
        public byte[] Paint()
        {
            var raster = new Raster(width, height);
            foreach (ArtOp op in ops)
            {
                op.Apply(raster);
            }
            return raster.ToPng();
        }
    }

    /// <summary>
    /// The tables cover key names and which keys must be there; the ranges and shapes of the values
    /// are checked by the code that reads them, so a changed limit has to be changed in both the
    /// text here and the reader.
    /// </summary>
    public static KeyTable Keys { get; } = new("a picture recipe",
        new KeyTable.Key("images", "array of objects", "The pictures this file paints (below).", Required: true));

    public static KeyTable ImageKeys { get; } = new("an image",
        new("path", "logic path", "The picture's logic path (\"Textures/UI/button.png\"): templates and scripts name it so.", Required: true),
        new("size", "[width, height]", $"Whole pixels, 1 to {Raster.MAX_SIDE} each.", Required: true),
        new("ops", "array of steps", "Painting steps, in order, on a transparent picture (below).", Required: true));

    /// <summary>The steps: each step object names one of these keys; the shapes come first, then noise and scatter.</summary>
    public static KeyTable StepKeys { get; } = new("a step",
        new("fill", "true", "The whole picture."),
        new("rect", "[x, y, width, height]", "A rectangle; `radius` rounds its corners."),
        new("circle", "[cx, cy, radius]", "A disc."),
        new("ellipse", "[cx, cy, rx, ry]", "An ellipse; both radii above 0."),
        new("ring", "[cx, cy, radius, width]", "A ring of that width centred on the circle of that radius."),
        new("diamond", "[cx, cy, width, height]", "A diamond (a rhombus) standing on its corners."),
        new("polygon", "[[x, y], ...]", "A polygon of at least 3 points."),
        new("line", "[x1, y1, x2, y2]", "A line with round ends; `width` is its thickness (default 1)."),
        new("noise", "number from 0 to 1", "Brightens and darkens every pixel by up to that fraction, the same for the same `seed` (default 1)."),
        new("scatter", "count from 1 to 100000", "Small discs strewn over `area` (default: the whole picture) with radii between the two of `radius`, at places fixed by `seed` (default 1); needs `color` or `gradient`."));

    /// <summary>What a step may hold besides the key that names it.</summary>
    public static KeyTable StepOptionKeys { get; } = new("a step",
        new("color", "\"#RRGGBB\" or \"#RRGGBBAA\"", "The paint of a shape or scatter. A shape with neither paint nor `outline` is painted white."),
        new("gradient", "object", "A paint that changes over the picture, instead of `color` (below)."),
        new("outline", "\"#RRGGBB\" or \"#RRGGBBAA\"", "A shape's outline colour, drawn over its edge."),
        new("outline_width", "number from 0 to 1000", "The outline's width in pixels. Default: 1."),
        new("alpha", "number from 0 to 1", "The whole step's opacity. Default: 1."),
        new("radius", "number, or [min, max] for scatter", "A rectangle's corner radius (at most half its shorter side), or the radii of a scatter's discs."),
        new("width", "number from 0 to 1000", "A line's thickness. Default: 1."),
        new("seed", "integer from 0 to 4294967295", "Fixes the pattern of noise and scatter: the same seed paints the same picture."),
        new("area", "[x, y, width, height]", "Where a scatter's discs go. Default: the whole picture."));

    /// <summary>
    /// Only "stops" is marked as required, because the other keys depend on the kind of gradient:
    /// ParsePaint demands "radius" once "center" is given, and "from" and "to" otherwise.
    /// </summary>
    public static KeyTable GradientKeys { get; } = new("a gradient",
        new("stops", "array of colours", "The colours from the start to the end, evenly spaced; at least one.", Required: true),
        new("from", "[x, y]", "A linear gradient's start (required without `center`)."),
        new("to", "[x, y]", "A linear gradient's end (required without `center`)."),
        new("center", "[x, y]", "A radial gradient's centre: the first stop there, the last at `radius`."),
        new("radius", "number", "A radial gradient's radius (required with `center`)."));

    /// <summary>
    /// In file order.
    /// </summary>
    public List<Image> images = new();

    /// <summary>
    /// Reads a whole recipe file or throws at the first problem, so a caller never gets a half-read
    /// recipe. The JSON document is disposed on return; that is fine because the images keep only
    /// strings, numbers and finished steps, and a new field must not hold on to a JsonElement.
    /// </summary>
    public static ArtRecipe Parse(string file, ReadOnlyMemory<byte> bytes)
    {
        using JsonDocument doc = SourceJson.Parse(file, bytes);
        JsonElement root = SourceJson.Object(file, doc.RootElement, "top level");
        Keys.Check(file, root, "");
        JsonElement list = SourceJson.Array(file, SourceJson.Required(file, root, "images"), "images");
        var recipe = new ArtRecipe();
        int index = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            // The place grows as the parse goes deeper (image, then its "ops", then the step's
            // key) and is handed to every reader, so that an error can point at the exact value.
            string place = SourceJson.Index("images", index);
            SourceJson.Object(file, item, place);
            ImageKeys.Check(file, item, place);
            var image = new Image
            {
                place = place,
                path = SourceJson.Text(file, item, "path", place, null),
            };
            // The size has to be known before the steps are read: "fill" takes its shape from it
            // and "scatter" its default area.
            float[] size = Numbers(file, SourceJson.Required(file, item, "size", place), place + ".size", 2);
            image.width = (int)size[0];
            image.height = (int)size[1];
            // Comparing the truncated value with the number read refuses fractions: 64.5 becomes
            // 64, which differs. Numbers has already limited both values to 100000 either way, so
            // the casts cannot overflow.
            if (image.width != size[0] || image.height != size[1] || image.width < 1 || image.height < 1 ||
                image.width > Raster.MAX_SIDE || image.height > Raster.MAX_SIDE)
            {
                throw new ContentError(file, place + ".size", $"must be two whole numbers from 1 to {Raster.MAX_SIDE}");
            }
            JsonElement ops = SourceJson.Array(file, SourceJson.Required(file, item, "ops", place), place + ".ops");
            int o = 0;
            foreach (JsonElement op in ops.EnumerateArray())
            {
                image.ops.Add(ParseOp(file, op, SourceJson.Index(place + ".ops", o), image));
                o++;
            }
            recipe.images.Add(image);
            index++;
        }
        return recipe;
    }

    /// <summary>
    /// Builds one step in three stages: find the single key that names it, refuse keys that are
    /// neither that name nor an option, then read the values. Noise and scatter return early
    /// because they have no shape; all other steps end in one Draw.
    /// </summary>
    static ArtOp ParseOp(string file, JsonElement op, string place, Image image)
    {
        SourceJson.Object(file, op, place);
        // A key counts as a step name when StepKeys holds it, so no name may stand in both
        // StepKeys and StepOptionKeys. If "radius" were also a step, a rectangle with rounded
        // corners would be refused for naming two steps.
        string[] steps = op.EnumerateObject().Select(p => p.Name).Where(StepKeys.Contains).ToArray();
        if (steps.Length == 0)
        {
            throw new ContentError(file, place, "names no step: use one of " + StepKeys.Names);
        }
        // A repeated key counts twice here, because the properties are enumerated as they were
        // written.
        if (steps.Length > 1)
        {
            throw new ContentError(file, place, $"names {steps.Length} steps ({string.Join(", ", steps)}): one step per object");
        }
        // One option table serves all step kinds; this check is what catches a misspelt option
        // such as "colour", which would otherwise be dropped without a word.
        foreach (JsonProperty p in op.EnumerateObject())
        {
            if (p.Name != steps[0] && !StepOptionKeys.Contains(p.Name))
            {
                throw new ContentError(file, place + "." + p.Name, $"is not a key of a step (steps: {StepKeys.Names}; with them: {StepOptionKeys.Names})");
            }
        }
        float alpha = SourceJson.TryGet(op, "alpha", out JsonElement a) ? (float)SourceJson.Number(file, a, place + ".alpha", 0, 1) : 1f;
        if (SourceJson.TryGet(op, "noise", out JsonElement noise))
        {
            float amount = (float)SourceJson.Number(file, noise, place + ".noise", 0, 1);
            // The bounds keep the seed within 32 unsigned bits, so the cast does not wrap; the
            // last argument is the seed used when none is given.
            return new ArtOp.Noise(amount, (uint)SourceJson.Integer(file, op, "seed", place, 0, uint.MaxValue, 1));
        }
        if (SourceJson.TryGet(op, "scatter", out JsonElement scatter))
        {
            int count = (int)SourceJson.Integer(file, scatter, place + ".scatter", 1, 100000);
            float[] radius = Numbers(file, SourceJson.Required(file, op, "radius", place), place + ".radius", 2);
            // The area is given as corner and size but passed on as two corners: [10, 20, 30, 40]
            // scatters centres between (10, 20) and (40, 60). A disc near the border can reach
            // past the area by its radius.
            float[] area = SourceJson.TryGet(op, "area", out JsonElement ar)
                ? Numbers(file, ar, place + ".area", 4)
                : [0, 0, image.width, image.height];
            return new ArtOp.Scatter(count, (uint)SourceJson.Integer(file, op, "seed", place, 0, uint.MaxValue, 1),
                radius[0], radius[1], new Vector2(area[0], area[1]), new Vector2(area[0] + area[2], area[1] + area[3]),
                ParsePaint(file, op, place) ?? throw new ContentError(file, place, "a scatter needs \"color\" or \"gradient\""), alpha);
        }

        string key = steps[0];
        JsonElement v = op.GetProperty(key);
        string at = place + "." + key;
        // The last arm takes whatever is left, which is "line" as long as every other shape in
        // StepKeys has its own arm. A new shape added to the table but not here would be read as a
        // line.
        Shape shape = key switch
        {
            "fill" => new Shape.Whole(image.width, image.height),
            "rect" => Rect(file, v, at, op, place),
            "circle" => Circle(file, v, at),
            "ellipse" => Ellipse(file, v, at),
            "ring" => Ring(file, v, at),
            "diamond" => Diamond(file, v, at),
            "polygon" => Polygon(file, v, at),
            _ => Line(file, v, at, op, place),
        };
        // Null means no paint was given. With an outline that is a valid shape drawn as an outline
        // only; without one the white fallback below applies.
        Paint? paint = ParsePaint(file, op, place);
        Color? outline = null;
        float outlineWidth = 0;
        if (SourceJson.TryGet(op, "outline", out JsonElement o))
        {
            outline = Colour(file, o, place + ".outline");
            // The width is read only when there is an outline; otherwise it stays 0 and Draw does
            // not use it.
            outlineWidth = SourceJson.TryGet(op, "outline_width", out JsonElement w) ? (float)SourceJson.Number(file, w, place + ".outline_width", 0, 1000) : 1f;
        }
        if (paint == null && outline == null)
        {
            // A shape with neither is a recipe slip; white makes it visible rather than silently absent.
            paint = new Paint.Solid(Color.White);
        }
        return new ArtOp.Draw(shape, paint, outline, outlineWidth, alpha);
    }

    /// <summary>
    /// Returns the step's paint, or null when it has neither "color" nor "gradient"; what null
    /// means is left to the caller, since a shape can do without a paint and a scatter cannot.
    /// "color" is looked up first and settles the matter when both are present.
    /// </summary>
    static Paint? ParsePaint(string file, JsonElement op, string place)
    {
        if (SourceJson.TryGet(op, "color", out JsonElement c))
        {
            return new Paint.Solid(Colour(file, c, place + ".color"));
        }
        if (!SourceJson.TryGet(op, "gradient", out JsonElement g))
        {
            return null;
        }
        string at = place + ".gradient";
        SourceJson.Object(file, g, at);
        GradientKeys.Check(file, g, at);
        JsonElement stopsJson = SourceJson.Array(file, SourceJson.Required(file, g, "stops", at), at + ".stops");
        var stops = new List<Color>();
        int i = 0;
        foreach (JsonElement s in stopsJson.EnumerateArray())
        {
            // The index moves on with each stop, so an error names the colour that caused it.
            stops.Add(Colour(file, s, SourceJson.Index(at + ".stops", i++)));
        }
        // A single stop is enough; only an empty list is refused, as it would leave the gradient
        // no colour to give.
        if (stops.Count == 0)
        {
            throw new ContentError(file, at + ".stops", "needs at least one colour");
        }
        // "center" decides the kind: with it the gradient is radial and "from" and "to" are not
        // read, without it both of them are required.
        if (SourceJson.TryGet(g, "center", out JsonElement centre))
        {
            float[] cxy = Numbers(file, centre, at + ".center", 2);
            float radius = (float)SourceJson.Number(file, SourceJson.Required(file, g, "radius", at), at + ".radius", 0, 100000);
            return new Paint.Radial(new Vector2(cxy[0], cxy[1]), radius, stops.ToArray());
        }
        float[] from = Numbers(file, SourceJson.Required(file, g, "from", at), at + ".from", 2);
        float[] to = Numbers(file, SourceJson.Required(file, g, "to", at), at + ".to", 2);
        return new Paint.Linear(new Vector2(from[0], from[1]), new Vector2(to[0], to[1]), stops.ToArray());
    }

    /// <summary>
    /// Turns a hex text into a colour and rethrows a malformed one as a ContentError, so that the
    /// message gains the file and place; the FormatException is kept as its cause.
    /// </summary>
    public static Color Colour(string file, JsonElement value, string place)
    {
        string text = SourceJson.Text(file, value, place);
        try
        {
            return Color.FromHex(text);
        }
        catch (FormatException e)
        {
            throw new ContentError(file, place, e.Message, e);
        }
    }

    static Shape Rect(string file, JsonElement v, string at, JsonElement op, string place)
    {
        float[] n = Numbers(file, v, at, 4);
        float radius = SourceJson.TryGet(op, "radius", out JsonElement r) ? (float)SourceJson.Number(file, r, place + ".radius", 0, 10000) : 0f;
        // Caps the corner radius at half the shorter side, where the ends become half circles: a
        // 48 by 12 rectangle with radius 10 gets 6, while radius 4 stays 4.
        radius = MathF.Min(radius, MathF.Min(n[2], n[3]) / 2f);
        return new Shape.Box(new Vector2(n[0], n[1]), new Vector2(n[2], n[3]), radius);
    }

    static Shape Circle(string file, JsonElement v, string at)
    {
        float[] n = Numbers(file, v, at, 3);
        return new Shape.Circle(new Vector2(n[0], n[1]), n[2]);
    }

    static Shape Ellipse(string file, JsonElement v, string at)
    {
        float[] n = Numbers(file, v, at, 4);
        // Numbers lets zero and negative values through, so the lower limit has to be enforced
        // here.
        if (n[2] <= 0 || n[3] <= 0)
        {
            throw new ContentError(file, at, "both radii must be above 0");
        }
        return new Shape.Ellipse(new Vector2(n[0], n[1]), new Vector2(n[2], n[3]));
    }

    static Shape Ring(string file, JsonElement v, string at)
    {
        float[] n = Numbers(file, v, at, 4);
        return new Shape.Ring(new Vector2(n[0], n[1]), n[2], n[3]);
    }

    static Shape Diamond(string file, JsonElement v, string at)
    {
        float[] n = Numbers(file, v, at, 4);
        float hw = n[2] / 2f, hh = n[3] / 2f;
        // A diamond is a polygon with its corners in the order top, right, bottom, left: [32, 32,
        // 64, 32] gives (32, 16), (64, 32), (32, 48) and (0, 32). Width and height are thus the
        // full diagonals, not half of them.
        return new Shape.Polygon([new(n[0], n[1] - hh), new(n[0] + hw, n[1]), new(n[0], n[1] + hh), new(n[0] - hw, n[1])]);
    }

    /// <summary>
    /// Reads any number of [x, y] pairs, keeping their order as the order of the corners. The
    /// points are counted after they are read, so a malformed point is reported before a missing
    /// one.
    /// </summary>
    static Shape Polygon(string file, JsonElement v, string at)
    {
        SourceJson.Array(file, v, at);
        var points = new List<Vector2>();
        int i = 0;
        foreach (JsonElement p in v.EnumerateArray())
        {
            float[] xy = Numbers(file, p, SourceJson.Index(at, i++), 2);
            points.Add(new Vector2(xy[0], xy[1]));
        }
        if (points.Count < 3)
        {
            throw new ContentError(file, at, "a polygon needs at least 3 points");
        }
        return new Shape.Polygon(points.ToArray());
    }

    static Shape Line(string file, JsonElement v, string at, JsonElement op, string place)
    {
        float[] n = Numbers(file, v, at, 4);
        // "width" is the full thickness in pixels, and it is looked up on the step object because
        // the line's own array holds only the two end points.
        float width = SourceJson.TryGet(op, "width", out JsonElement w) ? (float)SourceJson.Number(file, w, place + ".width", 0, 1000) : 1f;
        return new Shape.Segment(new Vector2(n[0], n[1]), new Vector2(n[2], n[3]), width);
    }

    /// <summary>
    /// Reads an array of exactly the given length, so callers can index the result without checking
    /// it. Each number must lie from -100000 to 100000, which also leaves negative coordinates open
    /// for shapes that start outside the picture; tighter limits are up to the caller.
    /// </summary>
    static float[] Numbers(string file, JsonElement v, string at, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            throw new ContentError(file, at, $"must be an array of {count} numbers");
        }
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = (float)SourceJson.Number(file, v[i], SourceJson.Index(at, i), -100000, 100000);
        }
        return result;
    }
}
