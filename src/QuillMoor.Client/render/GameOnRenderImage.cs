using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;

namespace QuillMoor.Client.Render;

/// <summary>
/// Receives the camera's finished image while enabled and hands it to its stack. The stack switches this
/// hook on and off, so a camera with no active effect renders without any extra pass.
/// </summary>
public sealed class GameOnRenderImage : Component
{
    public GamePostProcess? post_process;

    public override bool WantsCameraImage => true;

    public void DoInit(GamePostProcess postProcess) => post_process = postProcess;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (post_process == null)
        {
            World!.Graphics.Blit(source, destination);
            return;
        }
        post_process.CameraOnRenderImage(source, destination);
    }
}
