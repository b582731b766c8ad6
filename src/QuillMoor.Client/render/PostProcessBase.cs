using QuillMoor.Client.Asset;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Render;

/// <summary>
/// One effect of the post-process stack. Every node of every stack draws with one class-wide material made
/// from <see cref="SHADER_NAME"/> and reuses one class-wide list of temporaries; both are shared without
/// locking because every entry point runs on the main thread.
/// </summary>
public abstract class PostProcessBase
{
    public const string SHADER_NAME = "QuillMoor/Post Process";
    public const string DOWN_SAMPLE_TEMP_NAME = "PostProcess_DownSampleBoxTemp";

    protected static Material? process_mat;
    protected static int downSampleBoxPass = -1;
    protected static int upSampleBoxPass = -1;
    protected static int bloomPrefilterPass = -1;
    protected static int bloomUpSampleBoxPass = -1;
    protected static int bloomUpSampleApplyPass = -1;
    protected static int colorPass = -1;
    protected static int wavePass = -1;
    protected static readonly List<RenderTexture> temp_rt_list = new();

    protected readonly Graphics graphics;
    protected bool is_enabled;

    protected PostProcessBase(Graphics graphics) => this.graphics = graphics;

    public bool IsEnabled => is_enabled;

    /// <summary>The shared material, once a stack has been enabled with the shader loaded.</summary>
    public static Material? ProcessMaterial => process_mat;

    /// <summary>Makes the shared material once per process; without the shader it logs and tries again at the next enable.</summary>
    public virtual void DoInit()
    {
        if (process_mat != null)
        {
            return;
        }
        Shader? shader = AssetManager.GetShader(SHADER_NAME);
        if (shader == null)
        {
            Log.Error("PostProcess shader not found: " + SHADER_NAME);
            return;
        }
        process_mat = new Material(shader) { Name = SHADER_NAME };
        downSampleBoxPass = shader.FindPass("DOWN_SAMPLE_BOX");
        upSampleBoxPass = shader.FindPass("UP_SAMPLE_BOX");
        bloomPrefilterPass = shader.FindPass("BLOOM_PREFILTER");
        bloomUpSampleBoxPass = shader.FindPass("BLOOM_UP_SAMPLE_BOX");
        bloomUpSampleApplyPass = shader.FindPass("BLOOM_UP_SAMPLE_APPLY");
        colorPass = shader.FindPass("COLOR");
        wavePass = shader.FindPass("WAVE");
    }

    public virtual void Update(float delta_time)
    {
    }

    public virtual void DoDestroy()
    {
    }

    public abstract void CameraOnRenderImage(RenderTexture source, RenderTexture? destination);

    public abstract void UpdateSetting(List<PostProcessSetting> setting_list);

    /// <summary>Forgets the shared material (tests that load another shader).</summary>
    internal static void ResetShared()
    {
        process_mat = null;
        temp_rt_list.Clear();
    }

    /// <summary>Halves the source up to <paramref name="iterations"/> times, stopping once a side is below 4 pixels.</summary>
    public void DownSampleBox(RenderTexture source, int iterations, List<RenderTexture> temp_rt_list)
    {
        if (iterations <= 0)
        {
            return;
        }
        int width = source.Width, height = source.Height;
        RenderTextureFormat format = source.Format;
        RenderTexture current = source;
        for (int i = 0; i < iterations; i++)
        {
            if (height < 4 || width < 4)
            {
                break;
            }
            width /= 2;
            height /= 2;
            RenderTexture next = graphics.Temporaries.GetTemporary(width, height, format);
            next.Name = DOWN_SAMPLE_TEMP_NAME;
            Draw(current, next, downSampleBoxPass);
            temp_rt_list.Add(next);
            current = next;
        }
    }

    /// <summary>
    /// Walks the list from its smallest level back to its first, drawing each into the next larger one and
    /// giving the smaller back; answers the first, which the caller draws and releases.
    /// </summary>
    protected RenderTexture UpSampleList(int pass)
    {
        RenderTexture current = temp_rt_list[^1];
        for (int i = temp_rt_list.Count - 2; i >= 0; i--)
        {
            RenderTexture larger = temp_rt_list[i];
            Draw(current, larger, pass);
            graphics.Temporaries.ReleaseTemporary(current);
            current = larger;
        }
        temp_rt_list.Clear();
        return current;
    }

    /// <summary>A full-screen draw with one pass of the shared material, or a plain copy without it.</summary>
    protected void Draw(Texture source, RenderTexture? destination, int pass)
    {
        if (process_mat == null || pass < 0)
        {
            graphics.Blit(source, destination);
            return;
        }
        graphics.Blit(source, destination, process_mat, pass);
    }

    protected static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);
}
