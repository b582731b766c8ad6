using QuillMoor.Engine;
using QuillMoor.Engine.UI;

namespace QuillMoor.Desktop.Native;

/// <summary>
/// The desktop's screen brightness: the native "SetLight" puts a dark layer over everything (brightness
/// 0 to 100 percent; lower is darker), "ResetLight" takes it away.
/// </summary>
public sealed class DesktopDimmer
{
    public const string OBJECT_NAME = "DesktopDimmer";

    /// <summary>Opacity of the layer at brightness 0: the game stays faintly visible.</summary>
    public const float DARKEST = 0.8f;

    readonly World world;
    Image? layer;

    public DesktopDimmer(World world) => this.world = world ?? throw new ArgumentNullException(nameof(world));

    public bool Dimmed => layer is { IsDestroyed: false } && layer.SceneObject.ActiveSelf;

    public void SetLight(int brightness)
    {
        if (layer == null || layer.IsDestroyed)
        {
            RectTransform root = DesktopUi.OverlayCanvas(world, OBJECT_NAME, order: 100);
            RectTransform shade = DesktopUi.Panel(world, "Shade", root, Color.Black);
            shade.StretchToParent();
            layer = shade.SceneObject.GetComponent<Image>()!;
            layer.RaycastTarget = false;
        }
        float alpha = DARKEST * (1 - Math.Clamp(brightness, 0, 100) / 100f);
        layer.Color = new Color(0, 0, 0, alpha);
        layer.SceneObject.SetActive(true);
    }

    public void ResetLight() => layer?.SceneObject.SetActive(false);
}
