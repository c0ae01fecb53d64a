/*
 * Checks that JsonRecordReader fills the public fields of a plain class from JSON text and reports
 * bad text as a FormatException. One theory reads good texts and picks out the values to compare;
 * the other pairs bad texts with a fragment the message must contain.
 */
using Gale;

namespace Engine.Tests.Json;

public sealed class JsonRecordReaderTests
{
    /// <summary>
    /// Public because the public theory data and test method have it in their signatures.
    /// </summary>
    public sealed class Reply
    {
        public int code;
        /// <summary>
        /// A default other than null lets the tests tell a missing key, which keeps "unset", from
        /// an explicit null, which clears the field.
        /// </summary>
        public string message = "unset";
        public float ratio;
        public bool flag;
        public Item? item;
        public Item[]? items;
        public List<int>? numbers;

        // Only fields are records' data; a property of the same shape stays as it is.
        public int Computed { get; set; } = -1;
    }

    public sealed class Item
    {
        public string name = "";
        public long size;
    }

    /// <summary>
    /// Each row holds the text, a function that picks values from the record, and the expected
    /// result. Tuples compare by value, so one row can check several fields.
    /// </summary>
    public static TheoryData<string, Func<Reply, object?>, object?> Reads => new()
    {
        { """{"code":1000,"message":"ok"}""", r => (r.code, r.message), (1000, "ok") },
        { """{"ratio":0.25,"flag":true}""", r => (r.ratio, r.flag), (0.25f, true) },
        { """{"item":{"name":"a.js","size":12345678901}}""", r => (r.item!.name, r.item.size), ("a.js", 12345678901L) },
        { """{"items":[{"name":"x"},{"name":"y"}]}""", r => string.Join(",", r.items!.Select(i => i.name)), "x,y" },
        { """{"numbers":[3,1,2]}""", r => string.Join(",", r.numbers!), "3,1,2" },
        // Missing keys keep the record's own defaults.
        { "{}", r => (r.code, r.message, r.item), (0, "unset", (Item?)null) },
        // Keys are matched exactly and unknown ones are skipped.
        { """{"Code":5,"extra":[1,{"a":2}],"code":7}""", r => r.code, 7 },
        // Properties are not fields: the key is ignored.
        { """{"Computed":9}""", r => r.Computed, -1 },
        // An explicit null for a reference field clears it.
        { """{"message":null}""", r => r.message, null },
        { """{"message":"版本数据"}""", r => r.message, "版本数据" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Fills_public_fields_by_name(string json, Func<Reply, object?> pick, object? expected)
        => Assert.Equal(expected, pick(JsonRecordReader.FromJson<Reply>(json)));

    [Theory]
    [InlineData("", "Reply")]
    [InlineData("not json", "Reply")]
    [InlineData("[1,2]", "expected an object, got an array")]
    [InlineData("null", "expected an object, got null")]
    [InlineData("\"text\"", "expected an object, got a string")]
    [InlineData("""{"code":"1000"}""", "$.code")]
    [InlineData("""{"code":1.5}""", "$.code")]
    [InlineData("""{"code":null}""", "$.code")]
    [InlineData("""{"items":{"name":"x"}}""", "$.items")]
    [InlineData("""{"code":1000""", "Reply")]
    public void A_text_that_is_not_such_a_record_throws_a_format_error_naming_where(string json, string named)
    {
        // Throws demands this exact type, so a parser's own exception must not escape. Nothing is
        // converted for an int field: "1000" in quotes, 1.5 and null all fail, and the message
        // gives the path, such as $.code.
        FormatException e = Assert.Throws<FormatException>(() => JsonRecordReader.FromJson<Reply>(json));
        Assert.StartsWith("cannot read Reply from JSON: ", e.Message);
        Assert.Contains(named, e.Message);
    }
}
