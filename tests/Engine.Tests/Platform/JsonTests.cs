/*
 * Pins down how Json writes and reads plain classes with public fields. The nested classes are the
 * sample data: their field names are the JSON names and their initial values are the defaults that
 * must survive reading. Bad input has to come back as a result with Ok false and an error, not as
 * an exception.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Platform;

public class JsonTests
{
    public enum Kind { None, Block, Prop }

    public class Inner
    {
        public float x;
        public string label = "";
    }

    public class Record
    {
        public string name = "default";
        public int count = 7;
        public double value;
        public bool flag;
        public Kind kind;
        public List<Inner> items = new();
        public int[] ids = Array.Empty<int>();
        public Vector3 pos;
        public Inner? extra;
        /// <summary>
        /// This field and the private one below must be neither written nor read, so their initial
        /// values still stand after input that names both.
        /// </summary>
        [NonSerialized] public int skipped = 3;
        private int hidden = 5;
        public int Hidden => hidden;
    }

    public class Derived : Record
    {
        public string more = "m";
    }

    [Fact]
    public void WritesCompactFieldsInDeclarationOrderBaseFirst()
    {
        var r = new Derived { name = "a\"b", count = 2, value = 0.5, flag = true, kind = Kind.Prop, ids = new[] { 1, 2 }, pos = new Vector3(1, 2.5f, -3) };
        r.items.Add(new Inner { x = 1.25f, label = "ü" });
        // Enums are written as numbers (Prop is 2), a null object as null, and ü unescaped; the
        // derived class's field comes last.
        Assert.Equal(
            "{\"name\":\"a\\\"b\",\"count\":2,\"value\":0.5,\"flag\":true,\"kind\":2,\"items\":[{\"x\":1.25,\"label\":\"ü\"}],\"ids\":[1,2],\"pos\":{\"x\":1,\"y\":2.5,\"z\":-3},\"extra\":null,\"more\":\"m\"}",
            Json.ToJson(r));
    }

    [Fact]
    public void ReadsByExactNameKeepsDefaultsIgnoresUnknownsAndTakesAnyNumber()
    {
        // 3.0 fits an int, 1e2 gives 100, and -4.9 is cut towards zero to -4. "Name" differs in
        // case and counts as unknown, and the missing y stays 0.
        var r = Json.FromJson<Derived>("{\"count\":3.0,\"value\":2,\"Name\":\"wrong case\",\"unknown\":[1,{}],\"kind\":1,\"ids\":[1e2,-4.9],\"pos\":{\"x\":1,\"z\":2},\"items\":[{\"x\":7}],\"skipped\":9,\"hidden\":9}");
        Assert.True(r.Ok, r.Error);
        var v = r.Value!;
        Assert.Equal("default", v.name);
        Assert.Equal(3, v.count);
        Assert.Equal(2.0, v.value);
        Assert.Equal(Kind.Block, v.kind);
        Assert.Equal(new[] { 100, -4 }, v.ids);
        Assert.Equal(new Vector3(1, 0, 2), v.pos);
        Assert.Equal(7f, v.items[0].x);
        Assert.Equal("", v.items[0].label);
        Assert.Equal("m", v.more);
        Assert.Equal(3, v.skipped);
        Assert.Equal(5, v.Hidden);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("{\"count\":\"three\"}")]
    [InlineData("{\"count\":1e40}")]
    [InlineData("{\"items\":{}}")]
    [InlineData("{\"flag\":1}")]
    [InlineData("{\"name\":5}")]
    [InlineData("{\"count\":1")]
    [InlineData("{\"pos\":[1,2,3]}")]
    public void GarbageIsAVisibleFailureNotAnException(string text)
    {
        // The inputs cover empty text, a root that is not an object, wrong value types, a number
        // too large for an int, and a missing closing brace.
        var r = Json.FromJson<Record>(text);
        Assert.False(r.Ok);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public void RoundTripKeepsFloatsExactly()
    {
        // 0.1 + 0.2 is 0.30000000000000004 as a double, so rounding to fewer digits while writing
        // would show up in the exact comparison.
        var r = new Record { value = 0.1 + 0.2, pos = new Vector3(0.1f, 1f / 3f, 1e-8f) };
        var back = Json.FromJson<Record>(Json.ToJson(r)).Value!;
        Assert.Equal(r.value, back.value);
        Assert.Equal(r.pos, back.pos);
    }

    [Fact]
    public void DeeplyNestedInputFailsCleanly()
    {
        // Unlimited recursion over 5000 levels could overflow the stack, which .NET cannot catch
        // and which would end the whole test run.
        var deep = new string('[', 5000) + new string(']', 5000);
        Assert.False(Json.FromJson<Record>("{\"ids\":" + deep + "}").Ok);
    }
}
