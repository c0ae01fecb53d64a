/*
 * Holds, as a string, the C# program that the generator tests compile. GeneratorRun.Of compiles it
 * with warnings as errors, and IncrementalTests parses it and an edited copy. Inside it, the
 * ExposedClasses attributes on AutoStaticCodeRegister choose which classes get wrappers and in
 * what order they are registered, and scripts in GeneratedWrapperTests then call those classes.
 * Names, defaults, returned texts and the order of members are repeated in the tests' expected
 * values, so a change here usually needs a matching one there.
 */
namespace Bindgen.Tests;

/// <summary>
/// A class library that uses every member shape the generator supports and a few that the host classes do
/// not have (by-reference parameters, keyword names, enumeration results, static events, nested classes,
/// structures, nullable values, operators, indexers), and three library classes wrapped as they are.
/// </summary>
internal static class Shapes
{
    /// <summary>
    /// Bodies are simple but tell cases apart: each Pick overload returns its own text, and
    /// Level.Low is -1 so that a compiled-in default cannot be mistaken for zero. Wide.Big and
    /// Limit are 1L &lt;&lt; 40, or 1099511627776, which does not fit an int. Generic and Hidden
    /// are there to be skipped. Board's integer indexer covers 0 to 3, while its text indexer
    /// answers -1 for an unknown key. Point declares &gt; because C# demands it alongside &lt;. The
    /// text must compile without warnings, since any warning counts as a problem and fails the
    /// wrapper tests.
    /// </summary>
    public const string Source = """
        using System;
        using ScriptStaticWrap;

        namespace Shapes
        {
            public enum Level { Low = -1, Mid = 0, High = 7 }

            public enum Wide : long { Big = 1L << 40 }

            public class Base
            {
                public string Where() => "base";
            }

            public class Gauge : Base
            {
                public Gauge()
                {
                }

                public Gauge(int start, params string[] tags)
                {
                    Value = start;
                    Tags = tags;
                }

                public int Value;
                public string[] Tags = [];
                public readonly int Fixed = 3;
                public const long Limit = 1L << 40;
                public const double Ratio = 0.5;
                public const Level Highest = Level.High;
                public static int Made;

                public Level Mode { get; set; } = Level.Mid;
                public uint Unsigned { get; set; }
                public float Single { get; set; }
                public short Small { get; set; }
                public string Init { get; init; } = "init";
                public static string Label { get; set; } = "label";

                public event Action<int>? Changed;
                public static event Action<string>? Announced;

                public int @event(int x) => x + 1;
                public Level Shift(Level level = Level.Low) => level;
                public string Join(string a, string b = "-", bool twice = false) => twice ? a + b + a : a + b;
                public void Swap(ref int a, ref string b) { int n = int.Parse(b); b = a.ToString(); a = n; }
                public bool TryGet(string key, out int value) { value = key.Length; return key.Length > 0; }
                public int Raise(int v) { Changed?.Invoke(v); return v; }
                public static void Announce(string s) => Announced?.Invoke(s);
                public string Pick(string s) => "text";
                public string Pick(int n) => "number " + n;
                public string Pick(Base b) => "object";
                public string Pick(Func<int, int> f) => "callback " + f(2);
                public static Wide Widest() => Wide.Big;
                public T Generic<T>(T v) => v;
                internal void Hidden() { }
                public Nested.Inner Make() => new Nested.Inner();
                public int? Maybe(bool some) => some ? 4 : null;
                public char Letter() => 'x';
                public object? Echo(object? v) => v;
                public uint Minus(uint v) => v;
                public string TagText() => Tags.Length + ":" + string.Join("|", Tags);
            }

            public static class Nested
            {
                public class Inner
                {
                    public string Name = "inner";
                }
            }

            public static class Tools
            {
                public static int Twice(int x) => 2 * x;
                public static string Fail() => throw new InvalidOperationException("tools broke");
            }

            public interface IShape
            {
                string Describe();
            }

            public abstract class Abstract
            {
                public abstract int Size { get; }
            }

            public class Square : Abstract, IShape
            {
                public override int Size => 4;
                public string Describe() => "square";
            }

            public record struct Point(float X, float Y)
            {
                public static readonly Point Origin = new(0, 0);
                public int Hits;

                public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);
                public static Point operator -(Point a) => new(-a.X, -a.Y);
                public static bool operator <(Point a, Point b) => a.X < b.X;
                public static bool operator >(Point a, Point b) => a.X > b.X;
                public static implicit operator Point(float both) => new(both, both);
                public static explicit operator float(Point p) => p.X;

                public readonly float Length() => MathF.Sqrt(X * X + Y * Y);
                public void Scale(float by) { X *= by; Y *= by; }
            }

            public class Board
            {
                private readonly int[] row = new int[4];
                private readonly System.Collections.Generic.Dictionary<string, int> cells = [];

                public Point Where { get; set; }
                public Point? Area { get; set; }
                public int? Limit { get; set; }

                public int this[int i] { get => row[i]; set => row[i] = value; }
                public int this[string key] { get => cells.TryGetValue(key, out int v) ? v : -1; set => cells[key] = value; }

                public string Shift(Point p, Point? by = null) => by is { } b ? (p + b).ToString() : "unmoved " + p.X;
                public int? Clamp(int? value) => value is { } v ? Math.Min(v, 10) : null;
                public string Initial(char c) => c + "." + c;
                public string Spell(char c) => "char " + c;
                public string Spell(string s) => "text " + s;
                public ulong Huge() => ulong.MaxValue;
                public double Half(double d) => d / 2;
                public string Kind(Type t) => t.Name;
                public int Sum(params ReadOnlySpan<int> values) { int total = 0; foreach (int v in values) total += v; return total; }
                public int Width(ReadOnlySpan<char> text) => text.Length;
                public string Tag(string name, int times = 1, params string[] rest) => name + times + string.Join("", rest);
            }
        }

        namespace ScriptStaticWrap
        {
            [ExposedClasses(typeof(Shapes.Base), typeof(Shapes.Gauge), typeof(Shapes.Nested.Inner))]
            [ExposedClasses(typeof(Shapes.Tools), typeof(Shapes.IShape), typeof(Shapes.Abstract), typeof(Shapes.Square))]
            [ExposedClasses(typeof(Shapes.Point), typeof(Shapes.Board))]
            [ExposedClasses(typeof(System.IO.StringReader), typeof(System.Text.Json.Nodes.JsonNode), typeof(System.Text.Json.Nodes.JsonValue))]
            public static partial class AutoStaticCodeRegister
            {
            }
        }
        """;
}
