using QuillMoor.Engine;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>Builds the start-up windows from code, with the child names that the bundled windows have.</summary>
public sealed class CodeStartupWindowFactory : IStartupWindowFactory
{
    public SceneObject CreateAlertWindow(World world, Transform? parent)
    {
        SceneObject root = world.CreateObject(AlertWindow.OBJECT_NAME, parent);
        foreach (string name in new[] { "TipsTxt", "Text", "SubmitButton", "CancleButton" })
        {
            world.CreateObject(name, root.Transform);
        }
        return root;
    }

    public SceneObject CreateLoadingPage(World world, Transform? parent)
    {
        SceneObject root = world.CreateObject(LoadingPage.OBJECT_NAME, parent);
        SceneObject area = world.CreateObject("StartPageArea", root.Transform);
        world.CreateObject("MsgTxt", root.Transform);
        world.CreateObject("ProgressBar", root.Transform);
        world.CreateObject("RepairButton", area.Transform);
        return root;
    }
}
