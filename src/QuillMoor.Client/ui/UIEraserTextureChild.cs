using System.Numerics;
using System.Runtime.InteropServices;
using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.UI;

/// <summary>
/// The pixel work of a scratch card: a working copy of the raw image's picture (<see cref="texRender"/>),
/// given to the image's material as "_RendTex", whose pixels under the brush lose their alpha. When the
/// erased fraction reaches <see cref="comPer"/>, the completion callback fires once and erasing stops.
/// </summary>
/// <remarks>
/// Every draw that erases walks all pixels against at most 9 brush points and uploads the whole texture:
/// pictures are expected to be small. The material must draw "_RendTex" so that alpha 0 is transparent;
/// an image without its own material gets one of <see cref="SHADER_NAME"/> when that shader is loaded.
/// </remarks>
public sealed class UIEraserTextureChild : Component
{
    public const string SHADER_NAME = "QuillMoor/UI Eraser";
    public const string REND_TEX = "_RendTex";
    public const int LERP_MAX = 10;
    public static readonly Vector2 errorPos = new(-5000, -5000);

    public RawImage? image;
    public int brushScale = 30;
    public float comPer = 0.8f;
    public Texture2D? texRender;
    public RectTransform? mRectTransform;
    public Canvas? canvas;
    public Color32[] colors = [];
    public bool isComplete;
    public bool isMove;
    public float totalCount;
    Action? clickCallBack;
    Action? comCallBack;
    public Vector2 lastPos = errorPos;
    public readonly Vector2[] checkPosList = new Vector2[LERP_MAX];

    protected override void Awake()
    {
        mRectTransform = SceneObject.GetComponent<RectTransform>();
        image = SceneObject.GetComponent<RawImage>();
        canvas = image?.Canvas;
    }

    protected override void Start()
    {
        if (image == null || mRectTransform == null)
        {
            Log.Error("UIEraserTextureChild needs a raw image on \"" + Name + "\"");
            return;
        }
        Vector2 size = mRectTransform.Size;
        texRender = new Texture2D(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y)) { Name = Name + "_Erase" };
        totalCount = texRender.Width * texRender.Height;
        if (image.Material == null && Asset.AssetManager.GetShader(SHADER_NAME) is Shader shader)
        {
            image.Material = new Material(shader) { Name = SHADER_NAME };
        }
        Reset();
    }

    [LuaExport]
    public void SetCallBack(Action? callback1, Action? callback2)
    {
        clickCallBack = callback1;
        comCallBack = callback2;
    }

    /// <summary>Shows the whole picture again and breaks the stroke; a completed card stays completed.</summary>
    public void Reset()
    {
        if (texRender == null || image == null)
        {
            return;
        }
        int width = texRender.Width, height = texRender.Height;
        if (colors.Length != width * height)
        {
            colors = new Color32[width * height];
        }
        Texture2D source = image.Texture as Texture2D ?? texRender;
        if (source == texRender)
        {
            MemoryMarshal.Cast<byte, Color32>(texRender.Pixels).CopyTo(colors);
        }
        else
        {
            // The picture is fitted to the graphic's size by the nearest pixel.
            ReadOnlySpan<Color32> from = MemoryMarshal.Cast<byte, Color32>(source.Pixels);
            for (int y = 0; y < height; y++)
            {
                int sy = Math.Min(source.Height - 1, y * source.Height / height);
                for (int x = 0; x < width; x++)
                {
                    colors[y * width + x] = from[sy * source.Width + Math.Min(source.Width - 1, x * source.Width / width)];
                }
            }
        }
        Upload();
        lastPos = errorPos;
    }

    protected override void OnPointerDown(PointerEvent pointer) => PointerDown(pointer.Position);

    protected override void OnPointerUp(PointerEvent pointer) => PointerUp();

    public void PointerDown(Vector2 screenPosition)
    {
        if (isComplete)
        {
            return;
        }
        Action? first = clickCallBack;
        clickCallBack = null;
        first?.Invoke();
        Draw(ConvertSceneToUI(screenPosition));
        isMove = true;
    }

    public void PointerUp()
    {
        isMove = false;
        lastPos = errorPos;
    }

    protected override void Update()
    {
        if (!isComplete && isMove)
        {
            Draw(ConvertSceneToUI(World!.Input.PointerPosition));
        }
    }

    /// <summary>A screen point as a texture pixel (the rectangle's pivot taken as its centre), or <see cref="errorPos"/>.</summary>
    public Vector2 ConvertSceneToUI(Vector2 screenPosition)
    {
        if (mRectTransform == null || texRender == null
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(mRectTransform, screenPosition, canvas?.EventCamera, out Vector2 local))
        {
            return errorPos;
        }
        return local + new Vector2(texRender.Width / 2, texRender.Height / 2);
    }

    public bool CheckPosOutArea(Vector2 pos) =>
        pos.X < -brushScale || pos.Y < -brushScale || pos.X > texRender!.Width + brushScale || pos.Y > texRender.Height + brushScale;

    /// <summary>Erases round the point and round up to 9 points back along the stroke to the previous one.</summary>
    public void Draw(Vector2 pos)
    {
        if (pos == errorPos || texRender == null)
        {
            return;
        }
        for (int i = 1; i < LERP_MAX; i++)
        {
            checkPosList[i] = errorPos;
        }
        if (!CheckPosOutArea(pos))
        {
            checkPosList[1] = pos;
        }
        if (lastPos != errorPos)
        {
            int n = Math.Min((int)(Vector2.Distance(pos, lastPos) / 5f), LERP_MAX);
            for (int i = 1; i < LERP_MAX && i < n; i++)
            {
                Vector2 between = Vector2.Lerp(pos, lastPos, (float)i / n);
                if (!CheckPosOutArea(between))
                {
                    checkPosList[i] = between;
                }
            }
        }
        int width = texRender.Width, height = texRender.Height;
        float radiusSquared = (float)brushScale * brushScale;
        bool changed = false;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int at = y * width + x;
                if (colors[at].a == 0)
                {
                    continue;
                }
                for (int i = 1; i < LERP_MAX; i++)
                {
                    Vector2 p = checkPosList[i];
                    if (p != errorPos && (p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y) <= radiusSquared)
                    {
                        colors[at].a = 0;
                        changed = true;
                        break;
                    }
                }
            }
        }
        lastPos = pos;
        if (changed)
        {
            Upload();
            CheckDrawComplete();
        }
    }

    void CheckDrawComplete()
    {
        if (isComplete)
        {
            return;
        }
        int erased = 0;
        foreach (Color32 c in colors)
        {
            if (c.a == 0)
            {
                erased++;
            }
        }
        if (comPer <= erased / totalCount)
        {
            isComplete = true;
            comCallBack?.Invoke();
        }
    }

    void Upload()
    {
        texRender!.SetPixels(MemoryMarshal.AsBytes(colors.AsSpan()));
        texRender.Apply();
        image!.Material?.SetTexture(REND_TEX, texRender);
    }
}
