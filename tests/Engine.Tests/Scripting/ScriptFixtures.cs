/*
 * Supplies managed types with small, predictable results for scripts to construct, call, read and
 * write. Gadget covers objects with overloads and chained constructors, Point a mutable value type
 * with operators, and Calculator static calls with ref, out, collection and delegate parameters.
 * VmControl and Faulty cover disposal during a call and exceptions. Gadget.Created, Gadget.Last,
 * Calculator.Total and VmControl.Target are static, so their values outlast a single object or
 * test until something sets them again.
 */
namespace Engine.Tests.Scripting.Fixtures;

// Script-facing classes that the binding tests register. Every member exists because a test uses it.

public enum Shade
{
    Red,
    Green,
    Blue,
}

/// <summary>
/// The values are single bits, so they combine: Left | Right is 3, the number Calculator.Combine
/// returns for it.
/// </summary>
[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

public delegate bool TryParseInt(string text, out int value);

public delegate void Report(string text, ref int counter);

public class Gadget
{
    public const string Kind = "gadget";

    /// <summary>
    /// Goes up once per object, whichever constructor is used, because the others chain to the one
    /// that takes only a name. Nothing here resets it, so compare differences rather than totals.
    /// </summary>
    public static int Created;

    public Gadget()
        : this("unnamed")
    {
    }

    public Gadget(string name)
    {
        Name = name;
        Created++;
    }

    public Gadget(string name, int level)
        : this(name)
    {
        Level = level;
    }

    public static Gadget? Last { get; set; }

    public string Name { get; set; }

    public int Level;

    /// <summary>
    /// Scripts can only read this; SetLabel is the way to change it.
    /// </summary>
    public string Label { get; private set; } = "";

    public Shade Shade { get; set; }

    /// <summary>
    /// Returns the same object, so calls can be chained, whereas Child creates a new Gadget and so
    /// raises Created.
    /// </summary>
    public Gadget Rename(string name)
    {
        Name = name;
        return this;
    }

    /// <summary>
    /// The prefix tells which of the three overloads was picked: 3 gives "int 3" here and "double
    /// 3" in the next one.
    /// </summary>
    public string Describe(int value) => $"int {value}";

    public string Describe(double value) => $"double {value}";

    public string Describe(string value) => $"string {value}";

    /// <summary>
    /// Leaving out the suffix applies the default, so SetLabel("a") sets "a!".
    /// </summary>
    public void SetLabel(string label, string suffix = "!") => Label = label + suffix;

    public Gadget Child() => new Gadget(Name + ".child");

    /// <summary>
    /// The declared return type is object, so what the value really is shows only at run time.
    /// </summary>
    public object Secret() => typeof(System.IO.File);

    public Hidden MakeHidden() => new();

    public override string ToString() => "Gadget " + Name;
}

/// <summary>A subclass that is never registered: its objects show the registered base's members.</summary>
public class SpecialGadget : Gadget
{
    public SpecialGadget()
        : base("special")
    {
    }

    public string Extra => "extra";
}

/// <summary>Never registered.</summary>
public class Hidden
{
    public string Reveal() => "revealed";
}

public struct Point
{
    public double X;
    public double Y;

    public Point(double x, double y)
    {
        X = x;
        Y = y;
    }

    /// <summary>
    /// Changes the instance it is called on. Point is a struct, so scaling a copy leaves the source
    /// as it was.
    /// </summary>
    public void Scale(double factor)
    {
        X *= factor;
        Y *= factor;
    }

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    public static bool operator ==(Point a, Point b) => a.X == b.X && a.Y == b.Y;

    public static bool operator !=(Point a, Point b) => !(a == b);

    public override bool Equals(object? obj) => obj is Point p && p == this;

    public override int GetHashCode() => HashCode.Combine(X, Y);
}

public static class Calculator
{
    public static double Total;

    public static double Add3(double a, double b, double c) => a + b + c;

    /// <summary>
    /// Divide(7, 2) returns 3 with remainder 1. A zero divisor throws DivideByZeroException before
    /// anything is returned.
    /// </summary>
    public static int Divide(int dividend, int divisor, out int remainder)
    {
        remainder = dividend % divisor;
        return dividend / divisor;
    }

    public static void Twice(ref int value) => value *= 2;

    public static int Sum(int[] values) => values.Sum();

    public static string Join(List<string> parts) => string.Join("+", parts);

    public static double Average(IReadOnlyList<float> values) => values.Average();

    /// <summary>
    /// Adding the label length shows that both arguments arrived: ("ab", 1, 2) gives 5, and ("ab")
    /// alone gives 2.
    /// </summary>
    public static int ParamsSum(string label, params int[] values) => values.Sum() + label.Length;

    public static int Apply(Func<int, int> function, int value) => function(value);

    public static string Describe(Shade shade) => shade.ToString();

    public static int Combine(Sides sides) => (int)sides;

    public static string Echo(string text) => text;

    public static int Length(string text) => text.Length;

    /// <summary>
    /// Outside a checked context the cast keeps the low eight bits, so 300 becomes 44.
    /// </summary>
    public static byte ToByte(int value) => (byte)value;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static int[] Squares(int count) => Enumerable.Range(1, count).Select(i => i * i).ToArray();

    public static Dictionary<string, int> Ages() => new() { ["ann"] = 30, ["bob"] = 41 };

    public static Func<int, int> Doubler() => x => x * 2;

    public static object? Identity(object? value) => value;

    /// <summary>
    /// Too large for a double to hold exactly, so the value survives only if it is carried as an
    /// integer.
    /// </summary>
    public static long Big() => long.MaxValue;
}

/// <summary>Lets a script dispose the VM it runs in.</summary>
public static class VmControl
{
    /// <summary>
    /// Must be set before DisposeTarget runs. The ! there only silences the compiler, so a null
    /// target throws.
    /// </summary>
    internal static Engine.Scripting.LuaVm? Target;

    public static void DisposeTarget() => Target!.Dispose();

    public static int CallBack(Func<int> function) => function();
}

/// <summary>Members that throw from every kind of native entry.</summary>
public class Faulty
{
    public Faulty(bool fail)
    {
        if (fail) throw new ArgumentException("constructor refused");
    }

    public int Broken => throw new NotSupportedException("getter broke");

    /// <summary>
    /// Construct with fail set to false to reach the members below, since true throws before there
    /// is an object.
    /// </summary>
    public int Settable
    {
        get => 0;
        set => throw new NotSupportedException("setter broke");
    }

    public override string ToString() => throw new InvalidOperationException("tostring broke");
}
