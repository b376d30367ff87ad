/*
 * Plain data types that differ in the traits a field-based JSON mapper has to handle: visibility,
 * attributes, inheritance, nesting, number ranges and initial values. They hold no logic beyond
 * initializers and two getters that expose private fields.
 */
namespace Orv.Engine.Tests.Serialization;

// Record types the JsonUtility tests read and write. Public fields are the game-side convention here.
#pragma warning disable CS0169, CS0414, CS0649 // fields only reflection touches

public enum Mood
{
    /// <summary>
    /// The values have a gap: 1 is a possible Mood without a name.
    /// </summary>
    Calm = 0,
    Angry = 2,
}

public enum Huge : ulong
{
    /// <summary>
    /// 18446744073709551615 does not fit a long, so converting it through a signed type would
    /// change it.
    /// </summary>
    Top = ulong.MaxValue,
}

public class Ordered
{
    /// <summary>
    /// Declared before "a", so declaration order and alphabetical order give different results.
    /// </summary>
    public int b = 1;
    public string a = "x";
    private int _hidden = 5;
    [SerializeField] private int _kept = 6;
    [NonSerialized] public int skipped = 7;
    public readonly int fixedValue = 8;
    public static int shared = 9;
    public const int Constant = 10;
    public int Property { get; set; } = 11;
    public Dictionary<string, int> unsupported = new() { ["k"] = 1 };
    public double c = 0.5;

    public int Kept => _kept;
}

public class BaseRecord
{
    public int baseField = 1;
    [SerializeField] private string _basePrivate = "p";

    public string BasePrivate => _basePrivate;
}

public class DerivedRecord : BaseRecord
{
    public int derivedField = 2;
}

public struct Point
{
    public float x;
    public float y;
}

public class Inner
{
    public int value = 3;
    public string label = "inner";
}

public class Everything
{
    public bool flag;
    public byte u8;
    public sbyte i8;
    public short i16;
    public ushort u16;
    public int i32;
    public uint u32;
    public long i64;
    public ulong u64;
    public char letter;
    public float single;
    public double number;
    public string? text;
    public Mood mood;
    public Huge huge;
    public int[]? numbers;
    public List<string>? words;
    public Point point;
    public Inner? inner;
    public List<Inner>? inners;
    public Point[]? points;
    public int[][]? grid;
}

public class Counter
{
    public long count;
    public bool flag;
    public string name = "";
    public byte small;
    public int[] items = [];
    public Inner nested = new();
    public float ratio;
}

public class WithDefaults
{
    public int setByInitializer = 42;
    public string setByConstructor;
    public Inner nested = new() { value = 99 };

    /// <summary>
    /// Outside code cannot call this constructor without reflection. An instance made without
    /// running it would have 0 and null instead of 42 and "ctor".
    /// </summary>
    private WithDefaults()
    {
        setByConstructor = "ctor";
    }
}

public class Node
{
    public int id;
    /// <summary>
    /// Refers to its own type, so chains can be of any depth and can form a cycle.
    /// </summary>
    public Node? next;
}

public class Holder
{
    public string payload = "";
}

public class LongHolder
{
    /// <summary>
    /// Integers beyond 9007199254740992 can lose digits when they pass through a double.
    /// </summary>
    public long big;
    public ulong unsigned;
    public long[] many = [];
}
