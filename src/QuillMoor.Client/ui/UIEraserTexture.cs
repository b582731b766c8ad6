using QuillMoor.Engine;
using QuillMoor.Engine.Input;
using QuillMoor.Lua;

namespace QuillMoor.Client.UI;

/// <summary>The scripts' handle on a scratch card: forwards presses and settings to its child; without one it does nothing.</summary>
public sealed class UIEraserTexture : Component
{
    [LuaExport]
    public UIEraserTextureChild? childCom;

    [LuaExport]
    public void SetBrushScale(int brushScale)
    {
        if (childCom != null)
        {
            childCom.brushScale = brushScale;
        }
    }

    /// <summary>The erased fraction (0..1) at which the card counts as complete.</summary>
    [LuaExport]
    public void SetComPer(float comPer)
    {
        if (childCom != null)
        {
            childCom.comPer = comPer;
        }
    }

    /// <summary>First-press and completion callbacks.</summary>
    [LuaExport]
    public void SetCallBack(Action? callback1, Action? callback2) => childCom?.SetCallBack(callback1, callback2);

    [LuaExport]
    public void Reset() => childCom?.Reset();

    protected override void OnPointerDown(PointerEvent pointer) => childCom?.PointerDown(pointer.Position);

    protected override void OnPointerUp(PointerEvent pointer) => childCom?.PointerUp();
}
