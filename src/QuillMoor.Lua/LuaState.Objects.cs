using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using QuillMoor.Lua.Binding;
using static QuillMoor.Lua.Native.LuaApi;

namespace QuillMoor.Lua;

// Native objects as userdata.
//
// INVARIANTS. A native object has at most one live userdata per state: objectIds maps it to the id of
// its newest userdata, and the registry's weak-valued cache table maps that id to the userdata. Lua
// clears a weak entry before it runs the userdata's finalizer, so an object whose old userdata is
// waiting for its finalizer simply gets a new one; the finalizer then frees only its own handle and
// removes the map entry only if it is still its own id. The userdata holds a strong GCHandle: the
// object lives as long as the scripts can reach it. A cycle through both heaps (a native object that
// holds a Lua function whose upvalue holds the object) is never collected; break such cycles by
// disposing the function handle.
//
// Objects of types that end by being destroyed (scene objects, their transforms and components; see
// LuaTypeBinding.WeakHandles) are held weakly instead, in weakIds and by a weak GCHandle: their owner
// (the scene) keeps them alive while they live, and a script that still holds one after it was
// destroyed keeps only the userdata, whose calls then fail with "destroyed". That also breaks the
// cycle above for them: a button's click function that refers to the button dies with the button.
public sealed unsafe partial class LuaState
{
    const int BOX_MAGIC = 0x514D4C55;

    [StructLayout(LayoutKind.Sequential)]
    struct ObjectBox
    {
        public IntPtr handle;
        public int id;
        public int magic;
    }

    readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
    readonly ConditionalWeakTable<object, StrongBox<int>> weakIds = new();
    readonly Dictionary<Type, (int Ref, bool Weak)> metatableRefs = new();
    int cacheRef;
    int nextObjectId;

    /// <summary>Number of native objects that currently have a userdata in this state.</summary>
    public int LiveObjectCount => objectIds.Count + weakIds.Count();

    void InitObjects()
    {
        IntPtr l = Handle;
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        PushString(l, "__mode");
        PushString(l, "v");
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        cacheRef = luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the userdata of <paramref name="obj"/>, made on first use, the same one while it lives.</summary>
    internal void PushObject(IntPtr l, object obj)
    {
        (int metatable, bool weak) = Metatable(obj.GetType());
        int id;
        bool known;
        if (weak)
        {
            known = weakIds.TryGetValue(obj, out StrongBox<int>? box0);
            id = known ? box0!.Value : 0;
        }
        else
        {
            known = objectIds.TryGetValue(obj, out id);
        }
        if (known)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, cacheRef);
            if (lua_rawgeti(l, -1, id) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 2);
        }
        id = ++nextObjectId;
        var box = (ObjectBox*)lua_newuserdatauv(l, (nuint)sizeof(ObjectBox), 0);
        box->handle = IntPtr.Zero;
        box->id = id;
        box->magic = BOX_MAGIC;
        lua_rawgeti(l, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(l, -2);
        box->handle = GCHandle.ToIntPtr(GCHandle.Alloc(obj, weak ? GCHandleType.Weak : GCHandleType.Normal));
        // Set after the allocation above: a finalizer of this object's previous userdata that ran
        // during it must not remove the new id.
        if (weak)
        {
            weakIds.AddOrUpdate(obj, new StrongBox<int>(id));
        }
        else
        {
            objectIds[obj] = id;
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, cacheRef);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, id);
        lua_pop(l, 1);
    }

    /// <summary>The native object of the userdata at <paramref name="idx"/>; false for other values and released objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryGetObject(IntPtr l, int idx, out object? target) => GetHandle(l, idx, out target) == HandleState.Live;

    /// <summary>
    /// What the value at <paramref name="idx"/> is: a handle on a live object (given in <paramref name="target"/>),
    /// a handle whose object is gone (a weakly held object that was destroyed and collected), or no handle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static HandleState GetHandle(IntPtr l, int idx, out object? target)
    {
        // Only this layer makes full userdata (the io library is never opened), but check size and
        // magic anyway so that a foreign userdata can never be read as a handle. A light userdata has a
        // pointer but length 0, so the length also tells a full userdata (whose block this layer can read).
        var box = (ObjectBox*)lua_touserdata(l, idx);
        if (box != null && lua_rawlen(l, idx) == (ulong)sizeof(ObjectBox)
            && box->magic == BOX_MAGIC && box->handle != IntPtr.Zero)
        {
            target = GCHandle.FromIntPtr(box->handle).Target;
            return target != null ? HandleState.Live : HandleState.Gone;
        }
        target = null;
        return HandleState.None;
    }

    internal enum HandleState
    {
        None,
        Gone,
        Live,
    }

    /// <summary>The registry reference of the metatable for <paramref name="type"/>, built on first use.</summary>
    internal int MetatableRef(Type type) => Metatable(type).Ref;

    (int Ref, bool Weak) Metatable(Type type)
    {
        if (metatableRefs.TryGetValue(type, out (int Ref, bool Weak) known))
        {
            return known;
        }
        ResolvedBinding binding = LuaBindings.Resolve(type);
        IntPtr l = Handle;
        int msgh = BeginCall(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, buildRef);
        lua_createtable(l, 0, 8);
        PushString(l, binding.LuaName);
        PushFunctionTable(l, binding.Methods);
        PushFunctionTable(l, binding.Getters);
        PushFunctionTable(l, binding.Setters);
        Invoke(l, msgh, 5, 1);
        int r = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_settop(l, msgh - 1);
        metatableRefs[type] = (r, binding.WeakHandles);
        return (r, binding.WeakHandles);
    }

    static void PushFunctionTable(IntPtr l, IReadOnlyList<LuaMember> members)
    {
        lua_createtable(l, 0, members.Count);
        foreach (LuaMember m in members)
        {
            PushString(l, m.Name);
            lua_pushcclosure(l, m.Function, 0);
            lua_rawset(l, -3);
        }
    }

    /// <summary>Builds the metatables of every type registered so far (what <see cref="LuaSvr.Init"/> reports progress on).</summary>
    internal void PrepareType(Type type)
    {
        Enter();
        MetatableRef(type);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int NativeGc(IntPtr l)
    {
        try
        {
            var box = (ObjectBox*)lua_touserdata(l, 1);
            if (box == null || lua_rawlen(l, 1) != (ulong)sizeof(ObjectBox) || box->magic != BOX_MAGIC || box->handle == IntPtr.Zero)
            {
                return 0;
            }
            GCHandle handle = GCHandle.FromIntPtr(box->handle);
            object? target = handle.Target;
            box->handle = IntPtr.Zero;
            handle.Free();
            if (target != null)
            {
                LuaState state = FromPtr(l);
                if (state.objectIds.TryGetValue(target, out int id) && id == box->id)
                {
                    state.objectIds.Remove(target);
                }
                else if (state.weakIds.TryGetValue(target, out StrongBox<int>? weakId) && weakId.Value == box->id)
                {
                    state.weakIds.Remove(target);
                }
            }
        }
        catch (Exception e)
        {
            LuaLog.Error("releasing a native object failed: " + e.Message);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int NativeToString(IntPtr l)
    {
        try
        {
            string text = GetHandle(l, 1, out object? target) switch
            {
                HandleState.Live => target!.GetType().Name + ": " + (target.ToString() ?? ""),
                HandleState.Gone => "destroyed native object",
                _ => "released native object",
            };
            PushString(l, text);
            return 1;
        }
        catch (Exception e)
        {
            return LuaBindingRuntime.Fail(l, e, "tostring");
        }
    }

    void ReleaseObjects()
    {
        // lua_close ran every finalizer; anything left was never pushed successfully.
        objectIds.Clear();
        weakIds.Clear();
        metatableRefs.Clear();
    }
}
