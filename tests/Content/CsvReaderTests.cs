/*
 * Checks CSVReader.Parse by handing it literal text and comparing the records it returns, each a
 * map from header name to a typed cell value.
 */
using Hushwick.Game;

namespace Hushwick.Tests.Content;

public sealed class CsvReaderTests
{
    [Fact]
    public void HeaderOnlyGivesNoRecords()
    {
        Assert.Empty(CSVReader.Parse("Key,Eng,Kor"));
        Assert.Empty(CSVReader.Parse(""));
    }

    [Fact]
    public void QuotedCommaStaysInOneCell()
    {
        var rows = CSVReader.Parse("Key,Eng,Kor\r\nt1,\"Hello, you\",안녕");
        var r = Assert.Single(rows);
        Assert.Equal(3, r.Count);
        Assert.Equal("Hello, you", r["Eng"]);
        Assert.Equal("안녕", r["Kor"]);
    }

    [Fact]
    public void LinesWithEmptyFirstCellGetNoRowNumber()
    {
        // Each break used here (LF, LF LF, CR, LF CR) ends a line, and the line ",skipped" is
        // dropped because its first cell is empty, so "b" is the second record with no gap.
        var rows = CSVReader.Parse("Key,Eng\na,one\n,skipped\n\nb,two\rc,three\n\rd,four");
        Assert.Equal(["one", "two", "three", "four"], rows.Select(r => r["Eng"]));
    }

    [Theory]
    [InlineData("007", 7)]
    [InlineData(" -12 ", -12)]
    [InlineData("1.5", 1.5f)]
    [InlineData("say \\\"hi\\\"", "say \"hi")]   // backslashes vanish, trailing quotes trimmed
    [InlineData("Tap to start", "Tap to start")]
    public void CellValuesAreTyped(string cell, object expected)
    {
        // Reading "1.5" as a number can depend on the current culture, so the test fixes it and
        // restores the old one even when an assertion fails.
        var prev = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            var r = Assert.Single(CSVReader.Parse("Key,V\nk," + cell));
            Assert.Equal(expected, r["V"]);
            Assert.Equal(expected.GetType(), r["V"].GetType());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = prev; }
    }

    [Fact]
    public void ShortLinesLeaveColumnsOutAndExtraCellsAreIgnored()
    {
        // The k1 line stops after A, so B has no key at all rather than an empty value; the 3 in
        // the k2 line has no header to go under.
        var rows = CSVReader.Parse("Key,A,B\nk1,x\nk2,1,2,3");
        Assert.False(rows[0].ContainsKey("B"));
        Assert.Equal(3, rows[1].Count);
    }
}
