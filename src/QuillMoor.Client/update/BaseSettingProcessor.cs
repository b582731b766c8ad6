using QuillMoor.Engine;
using QuillMoor.Engine.IO;

namespace QuillMoor.Client.Update;

/// <summary>
/// The fourth step: copies the packaged base settings into the cache when the cache has none (or, in
/// load-all-resources mode, when the full first-setup marker is there). A packaged file that cannot be
/// loaded stops the chain, with the reason on the loading page and in the log; a copy that cannot be
/// written asks the user, whose confirm tries the step again.
/// </summary>
public sealed class BaseSettingProcessor : ProcessorBase
{
    readonly IUpdateContext ctx;

    public BaseSettingProcessor(IUpdateContext ctx) => this.ctx = ctx ?? throw new ArgumentNullException(nameof(ctx));

    public override void Deal()
    {
        string root = ctx.LocalResPath;
        bool copy = !File.Exists(Path.Combine(root, BaseSetting.FILE_NAME))
            || (ctx.LoadAllRes && File.Exists(Path.Combine(root, AssetUpdater.TAG_NAME_ALL)));
        if (!copy)
        {
            End();
            return;
        }
        ctx.LoadFromStreaming(BaseSetting.FILE_NAME, 8, bytes =>
        {
            string file = Path.Combine(root, BaseSetting.FILE_NAME);
            try
            {
                AtomicFile.WriteAllBytes(file, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("写入" + file + "失败: " + e.Message);
                ctx.PromptRetry(CnRes.ERROR_WRITE, "", Deal);
                return;
            }
            End();
        }, (url, error) =>
        {
            Log.Error(string.Format("文件加载失败 {0}，原因: {1}", url, error));
            ctx.StopStartup(CnRes.ERROR_PACKAGE_BROKEN);
        });
    }
}
