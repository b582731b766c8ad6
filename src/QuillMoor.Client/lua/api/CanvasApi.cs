using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua.Api;

/// <summary>
/// A canvas of the scripts' own: by default an overlay drawn over everything, one unit per pixel. Placed in
/// front of a camera it is drawn by that camera only, so the camera's image hooks (a post-process stack on
/// "MainCamera") work on it while the base canvas, drawn later by "UICamera", stays on top untouched.
/// </summary>
/// <example>
/// local scene = SceneObject.Create("Scene")
/// local canvas = scene:AddComponent("Canvas")
/// canvas:SetCamera(ctx.root, 10)
/// canvas:SetReferenceResolution(1280, 720, 0.5)
/// </example>
public static class CanvasApi
{
    /// <summary>
    /// Draws the canvas with the camera on <paramref name="cameraObject"/>, <paramref name="planeDistance"/> in
    /// front of it and filling its view; nil (or an object without a camera, which is an error) makes it an overlay again.
    /// </summary>
    [LuaExport]
    public static void SetCamera(this Canvas canvas, SceneObject? cameraObject, float planeDistance = 10f)
    {
        if (cameraObject == null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            canvas.WorldCamera = null;
            return;
        }
        Camera camera = cameraObject.GetComponent<Camera>()
            ?? throw new ArgumentException($"\"{cameraObject.Name}\" has no camera to draw the canvas with");
        if (!float.IsFinite(planeDistance))
        {
            throw new ArgumentOutOfRangeException(nameof(planeDistance), planeDistance, "the plane distance must be finite");
        }
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = planeDistance;
    }

    /// <summary>Lays the canvas out in units of a reference screen, scaled by width (match 0), height (1) or between.</summary>
    [LuaExport]
    public static void SetReferenceResolution(this Canvas canvas, float width, float height, float match = 0.5f)
    {
        if (!(width > 0 && height > 0 && float.IsFinite(width) && float.IsFinite(height)))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a screen size");
        }
        canvas.ReferenceResolution = new Vector2(width, height);
        canvas.MatchWidthOrHeight = Math.Clamp(match, 0f, 1f);
    }
}
