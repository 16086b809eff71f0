/*
 * Pins how BackendData reads JSON and how RequestData builds it. On the reading side, a missing
 * field or one of the wrong type comes back as null instead of throwing, and nested objects are
 * live views of the same nodes. On the writing side, fields keep their insertion order, nested
 * objects are copied in, and numbers that JSON cannot express are refused. Most tests compare
 * exact JSON text, so a change of field order or number format fails them.
 */
using System.Text.Json.Nodes;
using Zelt.Protocol;

namespace Zelt.Tests.Protocol;

public class BackendDataTests
{
    /// <summary>
    /// One object holds every kind of value the getter rows need, including numbers at the edges:
    /// big exceeds int but fits long, while beyondLong exceeds even long.
    /// </summary>
    private const string Sample = """
        {
          "zero": 0, "empty": "", "text": "abc", "int": 42, "neg": -7, "big": 3000000000,
          "whole": 5.0, "frac": 5.7, "exp": 1e3, "huge": 1e30, "beyondLong": 12345678901234567890,
          "numText": "5", "yes": true, "no": false, "nul": null,
          "obj": { "a": 1 }, "objs": [ { "a": 1 }, 2, { "a": 3 } ], "texts": [ "x", 1, "y" ]
        }
        """;

    /// <summary>
    /// Expected values use the getter's own numeric type, such as 5L for Long, because they are
    /// compared as boxed objects. Long drops a fraction (5.7 gives 5) and accepts exponents (1e3
    /// gives 1000), but gives null for 1e30. Numeric text such as "5" is not converted, and zero is
    /// not read as false.
    /// </summary>
    public static TheoryData<string, string, object?> Getters => new()
    {
        // getter, field, expected
        { "String", "text", "abc" },
        { "String", "empty", "" },
        { "String", "missing", null },
        { "String", "int", null },
        { "String", "nul", null },
        { "Int", "zero", 0 },
        { "Int", "int", 42 },
        { "Int", "neg", -7 },
        { "Int", "missing", null },
        { "Int", "big", null },
        { "Int", "text", null },
        { "Int", "numText", null },
        { "Int", "yes", null },
        { "Int", "nul", null },
        { "Long", "big", 3000000000L },
        { "Long", "whole", 5L },
        { "Long", "frac", 5L },
        { "Long", "exp", 1000L },
        { "Long", "huge", null },
        { "Long", "beyondLong", null },
        { "Long", "missing", null },
        { "Number", "zero", 0L },
        { "Number", "big", 3000000000L },
        { "Number", "empty", null },
        { "Double", "frac", 5.7 },
        { "Double", "int", 42.0 },
        { "Double", "huge", 1e30 },
        { "Double", "text", null },
        { "Boolean", "yes", true },
        { "Boolean", "no", false },
        { "Boolean", "zero", null },
        { "Boolean", "missing", null },
        { "Boolean", "nul", null },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Typed_getters_read_values_and_absent_fields_as_null(string getter, string field, object? expected)
    {
        var data = BackendData.Parse(Sample);
        // Boxing a nullable without a value gives a plain null, so one object variable can hold
        // the result of each getter.
        object? actual = getter switch
        {
            "String" => data.GetString(field),
            "Int" => data.GetInt(field),
            "Long" => data.GetLong(field),
            "Number" => data.GetNumber(field),
            "Double" => data.GetDouble(field),
            "Boolean" => data.GetBoolean(field),
            _ => throw new ArgumentException(getter),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Nested_objects_and_lists_skip_wrong_entries_and_absent_reads_as_null()
    {
        var data = BackendData.Parse(Sample);
        Assert.Equal(1, data.GetObject("obj")!.GetInt("a"));
        Assert.Null(data.GetObject("text"));
        Assert.Null(data.GetObject("missing"));
        // The bare 2 between the two objects is skipped, leaving 1 and 3; it neither fails the
        // list nor leaves a null entry.
        Assert.Equal([1, 3], data.GetObjectList("objs")!.Select(o => o.GetInt("a")!.Value));
        Assert.Equal(["x", "y"], data.GetStringList("texts"));
        Assert.Null(data.GetObjectList("obj"));
        Assert.Null(data.GetStringList("missing"));
        // An empty array gives an empty list, which callers can tell apart from the null of a
        // missing field.
        Assert.Empty(BackendData.Parse("""{"l":[]}""").GetObjectList("l")!);
    }

    [Fact]
    public void Nested_object_is_a_view_of_the_same_nodes()
    {
        var data = BackendData.Parse("""{"o":{"a":1}}""");
        // Writing through the nested view changes the parent, as the parent's JSON shows on the
        // next line.
        data.GetObject("o")!.Json["b"] = 2;
        Assert.Equal("""{"o":{"a":1,"b":2}}""", data.JSON);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData(null)]
    public void TryParse_gives_null_for_anything_but_an_object(string? text) => Assert.Null(BackendData.TryParse(text));

    [Fact]
    public void Request_data_keeps_insertion_order_and_copies_nested_objects()
    {
        var location = new RequestData().AddNumber("lat", 51.5).AddNumber("long", -0.12);
        // The number 9007199254740993 is 2^53 + 1, which a double cannot hold exactly, so it
        // survives only if longs are kept as longs.
        var data = new RequestData()
            .AddString("s", "t")
            .AddNumber("n", 9007199254740993L)
            .AddObject("userLocation", location)
            .AddBoolean("b", false)
            .AddStringList("l", ["a", "b"]);
        // Changed after AddObject on purpose: data must still show 51.5, proving that the nested
        // object was copied when added.
        location.AddNumber("lat", 0.0);

        Assert.Equal("""{"s":"t","n":9007199254740993,"userLocation":{"lat":51.5,"long":-0.12},"b":false,"l":["a","b"]}""", data.JSON);
        Assert.Equal(9007199254740993L, data.GetLong("n"));
        Assert.Equal(51.5, data.GetObject("userLocation")!.GetDouble("lat"));
    }

    [Fact]
    public void Request_data_refuses_numbers_without_a_json_form_and_null_removes()
    {
        var data = new RequestData().AddString("a", "x");
        Assert.Throws<ArgumentOutOfRangeException>(() => data.AddNumber("n", double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.AddNumber("n", double.PositiveInfinity));
        // Passing null removes the field already set. The empty object below also shows that the
        // refused numbers left nothing behind.
        data.AddString("a", null);
        Assert.False(data.ContainsKey("a"));
        Assert.Equal("{}", data.JSON);
    }

    [Fact]
    public void Replacing_a_field_keeps_its_place()
    {
        // Setting "a" again replaces its value in the first position instead of moving it behind
        // "b".
        var data = new RequestData().AddNumber("a", 1L).AddNumber("b", 2L).AddNumber("a", 3L);
        Assert.Equal("""{"a":3,"b":2}""", data.JSON);
        Assert.IsType<JsonObject>(data.Json);
    }
}
