namespace QuillMoor.Client.Lua;

/// <summary>As <see cref="LuaBehaviourDownUpBaseWithoutUpdate"/>, and "FixedUpdate"() on every physics step.</summary>
public class LuaBehaviourDownUpBase : LuaBehaviourDownUpBaseWithoutUpdate
{
    protected override void FixedUpdate() => table?.CallMethod("FixedUpdate");
}
