using QuillMoor.Engine;
using QuillMoor.Lua;

namespace QuillMoor.Client.Lua;

/// <summary>
/// The native handle on one instance of a script class: a global table with a function New. It creates
/// the instance, reads and writes its fields and calls its methods by name with the instance first.
/// </summary>
/// <remarks>
/// Method lookups are cached: a name found to be a function keeps that function for the life of the
/// proxy (even if the script later replaces it), and a name found not to be one is never looked up
/// again. Construction raises; method calls never do (errors are logged and answer null). Dispose
/// releases the instance and the cached functions; a proxy that is only dropped releases them through
/// the handles' finalizers.
/// </remarks>
public sealed class LuaTableProxy : IDisposable
{
    readonly LuaState luaState;
    readonly string className;
    LuaTable? chunk;
    readonly Dictionary<string, LuaFunction> funcDict = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> nullFuncDict = new(StringComparer.Ordinal);
    string? lastName;
    LuaFunction? lastFunction;

    public LuaTableProxy(string className) : this(null, className, Array.Empty<object?>())
    {
    }

    public LuaTableProxy(string className, object? argument) : this(null, className, new[] { argument })
    {
    }

    public LuaTableProxy(string className, object? argument1, object? argument2) : this(null, className, new[] { argument1, argument2 })
    {
    }

    /// <summary>Creates the instance in <paramref name="state"/>, or in the main state when null.</summary>
    public LuaTableProxy(LuaState? state, string className, object?[] arguments)
    {
        if (string.IsNullOrEmpty(className))
        {
            throw new LuaException(string.Format("LuaTableProcy实例化失败, className为空:{0}", className));
        }
        this.className = className;
        try
        {
            luaState = state ?? LuaSvrManager.GetInstance().LuaState ?? throw new InvalidOperationException("the Lua service is not ready");
            object? cls = luaState.GetGlobal(className);
            if (cls == null)
            {
                throw new LuaException(string.Format("LuaTableProcy实例化失败, {0}类没有定义", className));
            }
            object? newField;
            using (cls as IDisposable)
            {
                newField = (cls as LuaTable)?["New"];
            }
            if (newField is not LuaFunction ctorFunction)
            {
                (newField as IDisposable)?.Dispose();
                throw new LuaException(string.Format("LuaTableProcy实例化失败, {0}类没有定义New方法", className));
            }
            using LuaFunction ctor = ctorFunction;
            object? instance = ctor.Call(arguments);
            if (instance is LuaTable t)
            {
                chunk = t;
            }
            else if (instance != null)
            {
                Log.Warn($"{className}.New returned a {instance.GetType().Name}, not a table; the proxy has no instance");
                (instance as IDisposable)?.Dispose();
            }
        }
        catch (Exception e)
        {
            throw new LuaException(string.Format("LuaTableProcy实例化{0}出错了：{1}", className, e.Message), e);
        }
    }

    public string ClassName => className;

    /// <summary>The state the instance lives in.</summary>
    public LuaState LuaState => luaState;

    public bool Valid => chunk != null;

    public LuaTable? GetChunk() => chunk;

    /// <summary>instance[name] = value, when there is an instance and the name is not empty.</summary>
    public void SetData(string name, object? value)
    {
        if (chunk != null && !string.IsNullOrEmpty(name))
        {
            chunk[name] = value;
        }
    }

    /// <summary>Fills instance[name][1], [2], … with the array's elements when instance[name] is a table; otherwise nothing.</summary>
    public void SetData(string name, object?[]? array)
    {
        if (chunk != null && !string.IsNullOrEmpty(name) && array is { Length: > 0 })
        {
            FillSequence(chunk[name], array);
        }
    }

    /// <summary>instance[index] = value for index 1 and up.</summary>
    public void SetData(int index, object? value)
    {
        if (chunk != null && index > 0)
        {
            chunk[index] = value;
        }
    }

    public void SetData(int index, object?[]? array)
    {
        if (chunk != null && index > 0 && array is { Length: > 0 })
        {
            FillSequence(chunk[index], array);
        }
    }

    static void FillSequence(object? target, object?[] array)
    {
        if (target is not LuaTable t)
        {
            (target as IDisposable)?.Dispose();
            return;
        }
        using (t)
        {
            for (int i = 0; i < array.Length; i++)
            {
                t[i + 1] = array[i];
            }
        }
    }

    public object? GetData(string name) => chunk != null && !string.IsNullOrEmpty(name) ? chunk[name] : null;

    public object? GetData(int index) => chunk != null && index > 0 ? chunk[index] : null;

    /// <summary>The instance's function <paramref name="name"/>, looked up once and cached; null when it is not a function.</summary>
    public LuaFunction? GetMethod(string name)
    {
        // The name called last, by reference: a caller that calls one method every frame names it with the same string.
        if (ReferenceEquals(name, lastName))
        {
            return lastFunction;
        }
        if (name != null && funcDict.TryGetValue(name, out LuaFunction? cached))
        {
            lastName = name;
            lastFunction = cached;
            return cached;
        }
        if (string.IsNullOrEmpty(name) || chunk == null || nullFuncDict.ContainsKey(name))
        {
            return null;
        }
        object? value;
        try
        {
            value = chunk[name];
        }
        catch (Exception e)
        {
            Log.Error($"{className}.{name} lookup failed: {e.Message}");
            return null;
        }
        if (value is not LuaFunction f)
        {
            (value as IDisposable)?.Dispose();
            nullFuncDict[name] = true;
            return null;
        }
        funcDict[name] = f;
        return f;
    }

    public object? CallMethod(string name)
    {
        LuaFunction? f = GetMethod(name);
        if (f == null)
        {
            return null;
        }
        try
        {
            return f.CallWithSelf(chunk, null);
        }
        catch (Exception e)
        {
            LogCallFailure(name, e);
            return null;
        }
    }

    /// <summary>One parameter; common value types (the frame time, say) cross without boxing.</summary>
    public object? CallMethod<T1>(string name, T1 p1)
    {
        LuaFunction? f = GetMethod(name);
        if (f == null)
        {
            return null;
        }
        try
        {
            return f.CallWithSelf(chunk, p1);
        }
        catch (Exception e)
        {
            LogCallFailure(name, e);
            return null;
        }
    }

    /// <summary>
    /// One parameter and the first result as <typeparamref name="TResult"/> (a number or a boolean without boxing;
    /// default for a result of another kind, a missing method or a failed call, which is logged).
    /// </summary>
    public TResult? CallMethod<T1, TResult>(string name, T1 p1)
    {
        LuaFunction? f = GetMethod(name);
        if (f == null)
        {
            return default;
        }
        try
        {
            return f.CallWithSelf<T1, TResult>(chunk, p1);
        }
        catch (Exception e)
        {
            LogCallFailure(name, e);
            return default;
        }
    }

    public object? CallMethod(string name, object? p1, object? p2) => CallMethod(name, new[] { p1, p2 });

    public object? CallMethod(string name, object? p1, object? p2, object? p3) => CallMethod(name, new[] { p1, p2, p3 });

    /// <summary>Calls with the array's elements after the instance (nothing more when the array is null).</summary>
    public object? CallMethod(string name, object?[]? parameters)
    {
        LuaFunction? f = GetMethod(name);
        if (f == null)
        {
            return null;
        }
        try
        {
            return f.CallWithSelf(chunk, parameters);
        }
        catch (Exception e)
        {
            LogCallFailure(name, e);
            return null;
        }
    }

    /// <summary>Logged through <see cref="ScriptErrors"/>: a method that fails every frame (an Update) shows once, then with its count.</summary>
    void LogCallFailure(string name, Exception e)
    {
        string trace = e is LuaException le ? le.LuaStackTrace : e.StackTrace ?? "";
        ScriptErrors.Report($"{className}:{name}() failed", e.Message + "\n" + trace);
    }

    public void Dispose()
    {
        foreach (LuaFunction f in funcDict.Values)
        {
            f.Dispose();
        }
        funcDict.Clear();
        lastName = null;
        lastFunction = null;
        chunk?.Dispose();
        chunk = null;
    }
}
