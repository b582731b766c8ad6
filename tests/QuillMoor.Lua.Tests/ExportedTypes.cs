using QuillMoor.Lua;

namespace QuillMoor.Lua.Tests;

/// <summary>A small exported type: every kind of member the generator supports, and a few failure modes.</summary>
public class Calculator
{
    [LuaExport]
    public double Total { get; set; }

    [LuaExport]
    public string Label { get; private set; } = "calc";

    [LuaExport]
    public int count;

    [LuaExport]
    public readonly string kind = "basic";

    public double Hidden { get; set; } = 42;

    [LuaExport]
    public double Add(double a, double b) => a + b;

    [LuaExport]
    public int Scale(int value, int factor = 10) => value * factor;

    [LuaExport]
    public string Describe(string? text) => text == null ? "<nil>" : "[" + text + "]";

    [LuaExport]
    public string Join(string a) => a;

    [LuaExport]
    public string Join(string a, string b) => a + "+" + b;

    [LuaExport]
    public int Length(byte[] data) => data.Length;

    [LuaExport]
    public byte[] Echo(byte[] data) => data;

    [LuaExport]
    public void Fail(string message) => throw new InvalidOperationException(message);

    [LuaExport]
    public Calculator? Self(bool give) => give ? this : null;

    [LuaExport]
    public Calculator Spawn() => new();

    [LuaExport]
    public string Kind(Calculator other) => other.GetType().Name;

    [LuaExport]
    public object? Pass(object? value) => value;

    [LuaExport]
    public double CallBack(LuaFunction f, double x) => f.Call(x) is double d ? d : double.NaN;

    [LuaExport]
    public long Sum(LuaTable t)
    {
        long sum = 0;
        for (long i = 1; i <= t.Length; i++)
        {
            sum += (long)(double)t[i]!;
        }
        return sum;
    }

    [LuaExport("virtualName")]
    public virtual string VirtualName() => "base";

    [LuaExport]
    public DayOfWeek Day(DayOfWeek d) => d;
}

public sealed class ScientificCalculator : Calculator
{
    [LuaExport]
    public double Pow(double x, double y) => Math.Pow(x, y);

    public override string VirtualName() => "derived";
}

/// <summary>No exports of its own; its objects use the base class's members.</summary>
public sealed class PlainCalculator : Calculator
{
}

/// <summary>Nothing exported anywhere on its chain: scripts can hold it and pass it back, nothing more.</summary>
public sealed class Opaque
{
    public string Secret { get; set; } = "s";

    public override string ToString() => "opaque";
}
