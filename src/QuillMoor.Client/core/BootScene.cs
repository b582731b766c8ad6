using System.Numerics;
using QuillMoor.Engine;
using QuillMoor.Engine.Physics;
using QuillMoor.Engine.Rendering;
using QuillMoor.Engine.UI;

namespace QuillMoor.Client.Core;

using World = QuillMoor.Engine.World;

/// <summary>
/// The client's first scene: the user-interface holders that the game context looks for ("CanvasContainer"
/// with its canvas "BaseCanvas" drawn by "UICamera", and "EventSystem"), then the root object "MainCamera"
/// with the boot camera, and last <see cref="GameEnter"/>, whose creation starts the start chain.
/// </summary>
/// <remarks>
/// Every host builds the same scene, so the desktop window and the headless tests run the same road. A host
/// may add its own first screen to the root before the game starts (the <c>decorate</c> callback).
/// </remarks>
public static class BootScene
{
    public const string NAME = "Boot";
    public const string ROOT_NAME = "MainCamera";
    public const string CANVAS_CONTAINER = "CanvasContainer";
    public const string BASE_CANVAS = "BaseCanvas";
    public const string UI_CAMERA = "UICamera";

    /// <summary>Layout units of the base canvas: the 1280x720 reference screen, scaled between width and height.</summary>
    public static readonly Vector2 referenceResolution = new(1280, 720);

    /// <summary>Registers the scene under <paramref name="sceneName"/>; loading it builds it as <see cref="Build"/> does.</summary>
    public static void Register(World world, Action<SceneObject>? decorate = null, string sceneName = NAME)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RegisterScene(sceneName, _ => Build(world, decorate));
    }

    /// <summary>Builds the scene into the active scene and answers the boot component (the game has started).</summary>
    public static GameEnter Build(World world, Action<SceneObject>? decorate = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        CreateUiRoots(world);
        SceneObject root = world.CreateObject(ROOT_NAME);
        root.Tag = "MainCamera";
        world.KeepAcrossScenes(root);
        SetUpMainCamera(root.AddComponent<Camera>());
        decorate?.Invoke(root);
        return root.AddComponent<GameEnter>();
    }

    /// <summary>
    /// "UICamera" (drawn after the main camera, over it, the user-interface layer only), "CanvasContainer"
    /// with "BaseCanvas" (a canvas on that camera) and "EventSystem"; the context keeps them across scenes.
    /// </summary>
    public static void CreateUiRoots(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject uiCameraObject = world.CreateObject(UI_CAMERA);
        uiCameraObject.Layer = LayerMask.UI_LAYER;
        Camera uiCamera = uiCameraObject.AddComponent<Camera>();
        uiCamera.Orthographic = true;
        uiCamera.ClearFlags = CameraClearFlags.Nothing;
        uiCamera.Depth = 2;
        uiCamera.CullingMask = 1 << LayerMask.UI_LAYER;
        uiCamera.NearClipPlane = -20;
        uiCamera.FarClipPlane = 1000;

        SceneObject container = world.CreateObject(CANVAS_CONTAINER);
        container.Layer = LayerMask.UI_LAYER;
        RectTransform baseCanvas = UIHierarchy.CreateObject(world, BASE_CANVAS, container.Transform);
        Canvas canvas = baseCanvas.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCamera;
        canvas.PlaneDistance = 10;
        canvas.ReferenceResolution = referenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;

        EventSystem.Create(world);
    }

    /// <summary>The main camera of the boot scene: orthographic, half-height 2, cleared to the build's camera colour, depth 1, near -20, far 1000.</summary>
    public static void SetUpMainCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.Orthographic = true;
        camera.OrthographicSize = 2;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = CSVersion.camera_color;
        camera.Depth = 1;
        camera.NearClipPlane = -20;
        camera.FarClipPlane = 1000;
    }
}
