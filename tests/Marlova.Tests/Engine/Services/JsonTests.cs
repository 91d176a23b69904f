/*
 * Checks Json against nested sample types whose initial values double as the expected results. One
 * test compares the exact text written for fresh objects, and the others read text into Record and
 * check which members changed or that the read was refused.
 */
using Engine.Services;

namespace Marlova.Tests.Engine.Services;

public class JsonTests
{
    public class Inner
    {
        public long Big = -1;
        public string? Name;
    }

    public class Record
    {
        public const int Constant = 5;
        public static int Shared = 7;
        public int Zed = 1;
        public bool Flag = true;
        public int[] Numbers = [1, 2];
        public Inner Child = new();
        public double Ratio = 0.5;
        public int Derived => Zed * 2;
        public string Prop { get; set; } = "not a field";
        private readonly int _hidden = 3;
        public int Hidden() => _hidden;
    }

    public class Derived : Record
    {
        public int Extra = 9;
    }

    [Fact]
    public void WritesPublicFieldsOnlyInDeclarationOrderWithoutWhitespace()
    {
        // Constant, Shared, Derived, Prop and _hidden are missing from the expected text:
        // constants, statics, properties and private fields must not be written.
        Assert.Equal("{\"Zed\":1,\"Flag\":true,\"Numbers\":[1,2],\"Child\":{\"Big\":-1,\"Name\":null},\"Ratio\":0.5}",
            Json.Write(new Record()));
        // Inherited fields come first, so Extra follows Ratio.
        Assert.EndsWith(",\"Ratio\":0.5,\"Extra\":9}", Json.Write(new Derived()));
    }

    [Fact]
    public void MissingMembersKeepTheirInitialValuesAndUnknownOnesAreIgnored()
    {
        Assert.True(Json.TryRead<Record>("{\"Flag\":false,\"Other\":[1,{}],\"Prop\":\"x\",\"Child\":{\"Big\":9007199254740993}}",
            out var r, out var error), error);
        Assert.False(r!.Flag);
        Assert.Equal(1, r.Zed);
        Assert.Equal([1, 2], r.Numbers);
        // This number is 2^53 + 1, which a double cannot hold: a reader going through double would
        // give 9007199254740992.
        Assert.Equal(9007199254740993L, r.Child.Big);
        Assert.Equal("not a field", r.Prop);
    }

    /// <summary>
    /// 99999999999 is well-formed JSON but exceeds int.MaxValue (2147483647), so the read must fail
    /// rather than wrap.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("{\"Zed\":\"one\"}")]
    [InlineData("{\"Zed\":99999999999}")]
    [InlineData("{\"Zed\":1")]
    [InlineData("[]")]
    public void UnreadableTextIsReportedWithoutThrowing(string? text)
    {
        Assert.False(Json.TryRead<Record>(text, out var r, out var error));
        Assert.Null(r);
        Assert.NotEmpty(error);
    }
}
