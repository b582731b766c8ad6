using QuillMoor.Engine;

namespace QuillMoor.Client.Update;

using World = QuillMoor.Engine.World;

/// <summary>
/// Makes the scene objects of the two start-up windows. The shipped road loads them from bundles in the
/// streamed assets; until those bundles are built, <see cref="CodeStartupWindowFactory"/> builds the same
/// object trees (the same child names) from code. Either way the windows find their parts by name.
/// </summary>
public interface IStartupWindowFactory
{
    /// <summary>The alert window's tree: children "CancleButton", "SubmitButton", "TipsTxt" and "Text".</summary>
    SceneObject CreateAlertWindow(World world, Transform? parent);

    /// <summary>
    /// The loading page's tree: children "StartPageArea", "TitleTxt" (the shown text), "MsgTxt" (the
    /// progress message), "ProgressBar", "RepairButton".
    /// </summary>
    SceneObject CreateLoadingPage(World world, Transform? parent);
}
