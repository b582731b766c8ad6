using System.Numerics;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine parts: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,
    /// <summary>Only a fraction of the image, from one side (progress bars).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A sprite (or plain colour) in the rectangle, tinted by <see cref="Graphic.Color"/>. Sprite borders for the
/// sliced type are set here, in sprite pixels, since sprites of this engine do not carry them.
/// </summary>
public class Image : Graphic
{
    /// <summary>Sprite pixels per canvas unit are the sprite's pixels per unit divided by this.</summary>
    public const float REFERENCE_PIXELS_PER_UNIT = 100f;

    Sprite? sprite;
    ImageType type;
    FillMethod fillMethod;
    int fillOrigin;
    float fillAmount = 1;
    bool preserveAspect;
    bool fillCenter = true;
    Vector4 border;

    public Sprite? Sprite
    {
        get => sprite;
        set { if (sprite != value) { sprite = value; SetAllDirty(); } }
    }

    public ImageType Type
    {
        get => type;
        set { if (type != value) { type = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set { if (fillMethod != value) { fillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>0 fills from the left (horizontal) or bottom (vertical); 1 from the right or top.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set
        {
            if (value is not (0 or 1))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the fill origin is 0 or 1");
            }
            if (fillOrigin != value)
            {
                fillOrigin = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The shown fraction of a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (fillAmount != v)
            {
                fillAmount = v;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Simple and filled images keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set { if (preserveAspect != value) { preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Sliced images draw their centre part.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set { if (fillCenter != value) { fillCenter = value; SetVerticesDirty(); } }
    }

    /// <summary>Sliced borders in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 Border
    {
        get => border;
        set
        {
            if (value.X < 0 || value.Y < 0 || value.Z < 0 || value.W < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "borders cannot be negative");
            }
            if (border != value)
            {
                border = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>
    /// Finds the objects that <see cref="SetSpriteByKey"/> and <see cref="SetMaterialByKey"/> name: the game's
    /// asset lookup, installed once at start-up before any script runs. Process-wide, main thread only.
    /// </summary>
    public static Func<string, object?>? ObjectResolver { get; set; }

    /// <summary>
    /// Sets the sprite to the object under <paramref name="key"/>; answers false, leaving the sprite as it
    /// was, when there is no resolver or the key names no sprite.
    /// </summary>
    public bool SetSpriteByKey(string key)
    {
        if (ObjectResolver?.Invoke(key) is not Sprite found)
        {
            return false;
        }
        Sprite = found;
        return true;
    }

    /// <summary>Sets the material to the object under <paramref name="key"/>; false, changing nothing, when it names no material.</summary>
    public bool SetMaterialByKey(string key)
    {
        if (ObjectResolver?.Invoke(key) is not Material found)
        {
            return false;
        }
        Material = found;
        return true;
    }

    public override Texture? MainTexture => sprite?.Texture ?? base.MainTexture;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite == null)
        {
            return;
        }
        RectTransform.SetSize(sprite.Rect.Size * (REFERENCE_PIXELS_PER_UNIT / sprite.PixelsPerUnit));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = RectTransform.Rect;
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero;
        Vector2 uvMax = sprite?.UvMax ?? Vector2.One;
        Color32 c = Color;
        switch (type)
        {
            case ImageType.Sliced when sprite != null && border != Vector4.Zero:
                AddSliced(vh, r, c);
                break;
            case ImageType.Filled:
                AddFilled(vh, Fitted(r), c, uvMin, uvMax);
                break;
            default:
                r = Fitted(r);
                AddQuad(vh, r.Min, r.Max, c, uvMin, uvMax);
                break;
        }
    }

    /// <summary>The rectangle shrunk to the sprite's aspect ratio round the pivot, when asked to keep it.</summary>
    Rect Fitted(Rect r)
    {
        if (!preserveAspect || sprite == null || r.width <= 0 || r.height <= 0)
        {
            return r;
        }
        float spriteAspect = sprite.Rect.width / sprite.Rect.height;
        float rectAspect = r.width / r.height;
        Vector2 pivot = RectTransform.Pivot;
        if (rectAspect > spriteAspect)
        {
            float w = r.height * spriteAspect;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
        float h = r.width / spriteAspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
    }

    void AddFilled(VertexHelper vh, Rect r, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        if (fillAmount <= 0)
        {
            return;
        }
        Vector2 min = r.Min, max = r.Max;
        if (fillMethod == FillMethod.Horizontal)
        {
            float x = r.width * fillAmount;
            float u = (uvMax.X - uvMin.X) * fillAmount;
            if (fillOrigin == 0)
            {
                max.X = min.X + x;
                uvMax.X = uvMin.X + u;
            }
            else
            {
                min.X = max.X - x;
                uvMin.X = uvMax.X - u;
            }
        }
        else
        {
            float y = r.height * fillAmount;
            float v = (uvMax.Y - uvMin.Y) * fillAmount;
            if (fillOrigin == 0)
            {
                max.Y = min.Y + y;
                uvMax.Y = uvMin.Y + v;
            }
            else
            {
                min.Y = max.Y - y;
                uvMin.Y = uvMax.Y - v;
            }
        }
        AddQuad(vh, min, max, c, uvMin, uvMax);
    }

    void AddSliced(VertexHelper vh, Rect r, Color32 c)
    {
        Sprite s = sprite!;
        float unitsPerPixel = REFERENCE_PIXELS_PER_UNIT / s.PixelsPerUnit;
        // Borders in canvas units, shrunk together when the rectangle is smaller than they are.
        float left = border.X * unitsPerPixel, bottom = border.Y * unitsPerPixel;
        float right = border.Z * unitsPerPixel, top = border.W * unitsPerPixel;
        if (left + right > r.width && left + right > 0)
        {
            float f = r.width / (left + right);
            left *= f;
            right *= f;
        }
        if (bottom + top > r.height && bottom + top > 0)
        {
            float f = r.height / (bottom + top);
            bottom *= f;
            top *= f;
        }
        Span<float> xs = [r.x, r.x + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.y, r.y + bottom, r.YMax - top, r.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        Rect px = s.Rect;
        Span<float> us = [px.x / tw, (px.x + border.X) / tw, (px.XMax - border.Z) / tw, px.XMax / tw];
        Span<float> vs = [px.y / th, (px.y + border.Y) / th, (px.YMax - border.W) / th, px.YMax / th];
        for (int ix = 0; ix < 3; ix++)
        {
            for (int iy = 0; iy < 3; iy++)
            {
                if ((ix == 1 && iy == 1 && !fillCenter) || xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy])
                {
                    continue;
                }
                AddQuad(vh, new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]), c,
                    new Vector2(us[ix], vs[iy]), new Vector2(us[ix + 1], vs[iy + 1]));
            }
        }
    }
}
