/*
 * Tests reading and writing the JSON text of a map, from a clean round trip to damaged and
 * oversized input. Decoding either refuses the whole text with an error or returns a map, with a
 * warning for whatever was skipped, cut or replaced by a default. Most tests use DecodeQuiet and
 * look at the returned warnings; Decode is used where the log line matters. The remaining tests
 * cover the rounding of coordinates and the cleaning of object names.
 */
using Vantor.Engine;

namespace Vantor.Game.Tests.Maps;

public class MapDocumentTests
{
    /// <summary>
    /// Already in written form, with keys in output order, no spaces, block positions at three
    /// decimals and prop positions at two; otherwise the round trip could not give the same text.
    /// </summary>
    private const string Sample =
        "{\"data\":[{\"x\":1,\"y\":0.062,\"z\":-2,\"i\":3}]," +
        "\"props\":[{\"x\":0.12,\"y\":1,\"z\":2,\"ry\":90,\"id\":\"Wall_1x1\",\"c\":[70,4],\"t\":[0]}]," +
        "\"spawn\":{\"x\":0,\"y\":1,\"z\":0,\"r\":180},\"cam\":{\"x\":1,\"y\":2,\"z\":3,\"rx\":10,\"ry\":20,\"rz\":0}," +
        "\"skyboxId\":2,\"miny\":-3,\"testStatus\":\"FinishTestComplete\"}";

    /// <summary>
    /// These inputs are exact in binary, so they are true ties: 0.0625 lies midway between 0.062
    /// and 0.063 and goes to the even 2, while 0.1875 goes up to 0.188.
    /// </summary>
    [Theory]
    [InlineData(0.0625f, 0.062)]
    [InlineData(0.1875f, 0.188)]
    [InlineData(-0.0625f, -0.062)]
    [InlineData(2.5f, 2.5)]
    public void Blocks_round_to_three_decimals_ties_to_even(float v, double expected) => Assert.Equal(expected, MapDocument.Round3(v));

    /// <summary>
    /// The same rule one decimal shorter: 0.125 goes down to 0.12 and 0.375 up to 0.38.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12)]
    [InlineData(0.375f, 0.38)]
    [InlineData(-0.125f, -0.12)]
    public void Props_round_to_two_decimals_ties_to_even(float v, double expected) => Assert.Equal(expected, MapDocument.Round2(v));

    [Fact]
    public void A_document_round_trips_to_the_same_compact_text_with_keys_in_order()
    {
        var r = MapDocument.DecodeQuiet(Sample);
        Assert.True(r.Ok, r.Error);
        Assert.Empty(r.Warnings);
        Assert.Equal(Sample, MapDocument.Encode(r.Map!));
        Assert.Equal(new[] { 70, 4 }, r.Map!.props![0].c);
    }

    [Fact]
    public void A_document_without_props_or_test_status_reads_as_such()
    {
        var r = MapDocument.DecodeQuiet("{\"data\":[{\"x\":0,\"y\":0,\"z\":0,\"i\":0}],\"spawn\":{\"x\":0,\"y\":1,\"z\":0,\"r\":0},\"cam\":{\"x\":0,\"y\":0,\"z\":0,\"rx\":0,\"ry\":0,\"rz\":0},\"unknown\":[1,2]}");
        Assert.True(r.Ok);
        // Absent props stay null and are not turned into an empty list; neither that nor the
        // unknown key causes a warning.
        Assert.Null(r.Map!.props);
        Assert.Equal("notTested", r.Map.testStatus);
        Assert.Single(r.Map.data);
        Assert.Empty(r.Warnings);
    }

    /// <summary>
    /// Covers blank text, broken JSON, and valid JSON that is no map: an array, null, or an object
    /// without data. The last case lacks its closing brace.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("hello")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"name\":\"not a map\"}")]
    [InlineData("{\"data\":[NaN]}")]
    [InlineData("{\"data\":[{\"x\":1}]")]
    public void Texts_that_are_not_maps_load_nothing(string text)
    {
        using var log = Log.Capture();
        var r = MapDocument.Decode(text);
        Assert.False(r.Ok);
        Assert.NotEmpty(r.Error);
        Assert.True(log.Contains("Map document not loaded", LogLevel.Warning));
    }

    [Fact]
    public void Deep_nesting_is_refused_without_a_stack_overflow()
    {
        // 100,000 open brackets would exhaust the stack of a parser that recurses without a limit,
        // and in .NET a stack overflow ends the whole process.
        var text = "{\"data\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
        Assert.False(MapDocument.DecodeQuiet(text).Ok);
    }

    [Fact]
    public void Bad_entries_are_skipped_with_one_warning_per_kind()
    {
        // Of seven blocks the first and last are good. Three are malformed (x as text, i of
        // 1.5e20, a bare 7) and two are out of range (1e9 and 1e400). Of three props, the one with
        // an empty id is dropped.
        var text = "{\"data\":[{\"x\":1,\"y\":2,\"z\":3,\"i\":0},{\"x\":\"a\",\"y\":0,\"z\":0,\"i\":0},{\"x\":1,\"y\":2,\"z\":3,\"i\":1.5e20}," +
                   "{\"x\":1e9,\"y\":0,\"z\":0,\"i\":0},{\"x\":1e400,\"y\":0,\"z\":0,\"i\":0},7,{\"x\":-4,\"y\":5,\"z\":6,\"i\":2}]," +
                   "\"props\":[{\"x\":0,\"y\":0,\"z\":0,\"ry\":0,\"id\":\"\",\"c\":[],\"t\":[]},{\"x\":0,\"y\":0,\"z\":0,\"ry\":0,\"id\":\"Tree\",\"c\":null}," +
                   "{\"x\":0,\"y\":0,\"z\":0,\"ry\":0,\"id\":\"Rock\",\"c\":[" + string.Join(",", Enumerable.Repeat(1, 100)) + "]}]," +
                   "\"spawn\":\"here\",\"skyboxId\":-4,\"miny\":12,\"testStatus\":5}";
        var r = MapDocument.DecodeQuiet(text);
        Assert.True(r.Ok);
        var m = r.Map!;
        Assert.Equal(new[] { 0, 2 }, m.data.Select(b => b.i));
        Assert.Equal(new[] { "Tree", "Rock" }, m.props!.Select(p => p.id));
        // A null colour list becomes an empty one, and the list of 100 colours is held to
        // MaxPropLists; neither costs the prop.
        Assert.Empty(m.props![0].c);
        Assert.Equal(MapDocument.MaxPropLists, m.props[1].c.Count);
        Assert.NotNull(m.spawn);
        Assert.NotNull(m.cam);
        // Both values are refused, not clamped to the nearest or negated: skyboxId -4 and miny 12
        // each become 0.
        Assert.Equal(0, m.skyboxId);
        Assert.Equal(0, m.miny);
        Assert.Equal("notTested", m.testStatus);
        Assert.Contains(r.Warnings, w => w.StartsWith("3 blocks skipped, malformed"));
        Assert.Contains(r.Warnings, w => w.StartsWith("2 blocks skipped, position out of range"));
        Assert.Contains(r.Warnings, w => w.StartsWith("1 props skipped, no usable id"));
        Assert.Contains(r.Warnings, w => w.Contains("spawn is malformed"));
        Assert.Contains(r.Warnings, w => w.Contains("no builder camera"));
        Assert.Contains(r.Warnings, w => w.Contains("skyboxId -4"));
        Assert.Contains(r.Warnings, w => w.Contains("miny 12 is above 0"));
        Assert.Contains(r.Warnings, w => w.Contains("testStatus is not a text"));
        // No warning may appear twice: entries of one kind are counted in a single line.
        Assert.Equal(r.Warnings.Count, r.Warnings.Distinct().Count());
    }

    [Fact]
    public void Missing_spawn_and_camera_get_defaults()
    {
        // An empty data list is enough to be a map, whereas "{}" without the key is refused.
        var r = MapDocument.DecodeQuiet("{\"data\":[]}");
        Assert.True(r.Ok);
        Assert.Equal((0d, 0d, 0d, 0d), (r.Map!.spawn!.x, r.Map.spawn.y, r.Map.spawn.z, r.Map.spawn.r));
        Assert.NotNull(r.Map.cam);
        Assert.Contains(r.Warnings, w => w.Contains("no spawn"));
    }

    [Fact]
    public void Too_many_entries_are_cut_to_the_limit()
    {
        // Ten blocks over the limit: the map still loads, the surplus is dropped, and the warning
        // gives the full count from the text.
        var n = MapDocument.MaxBlocks + 10;
        var sb = new System.Text.StringBuilder("{\"data\":[");
        for (var k = 0; k < n; k++) sb.Append(k == 0 ? "" : ",").Append("{\"x\":0,\"y\":0,\"z\":0,\"i\":0}");
        sb.Append("],\"props\":[");
        // Empty objects will do as props, because only the warning about their number is checked.
        for (var k = 0; k < MapDocument.MaxProps + 1; k++) sb.Append(k == 0 ? "" : ",").Append("{}");
        sb.Append("]}");
        var r = MapDocument.DecodeQuiet(sb.ToString());
        Assert.True(r.Ok);
        Assert.Equal(MapDocument.MaxBlocks, r.Map!.data.Count);
        Assert.Contains(r.Warnings, w => w.Contains($"{n} blocks, more than"));
        Assert.Contains(r.Warnings, w => w.Contains("props, more than"));
    }

    [Fact]
    public void A_text_beyond_the_size_limit_is_refused()
    {
        // The padding alone has the maximum length, so the rest pushes the text over it. The JSON
        // is valid and holds data, which leaves the length as the reason for refusal.
        var text = "{\"data\":[],\"pad\":\"" + new string('a', MapDocument.MaxTextLength) + "\"}";
        var r = MapDocument.DecodeQuiet(text);
        Assert.False(r.Ok);
        Assert.Contains("more than", r.Error);
    }

    /// <summary>
    /// Removes one bracketed number from the end, with or without a space before it, and trims the
    /// name: "Tree (1) (2)" loses only "(2)". A name that is nothing but "(3)" stays, as does one
    /// whose bracket is not closed.
    /// </summary>
    [Theory]
    [InlineData("Wall_4x4 (3)", "Wall_4x4")]
    [InlineData("Wall_4x4(3)", "Wall_4x4")]
    [InlineData("Tree (1) (2)", "Tree (1)")]
    [InlineData("  Rock (12)", "Rock")]
    [InlineData("Wall_4x4", "Wall_4x4")]
    [InlineData("(3)", "(3)")]
    [InlineData("Lamp (x", "Lamp (x")]
    public void FixBracketName_table(string name, string expected) => Assert.Equal(expected, MapDocument.FixBracketName(name));
}
