/*
 * Checks how XML attributes become strings, numbers, lists, dates and times, and how numbers are
 * written back. Most tests build a one-row document through Row and pass it to a reader, while the
 * date tests also pass text directly. A missing column gives a default, a malformed number throws,
 * and a malformed date or time gives the caller's fallback. The last class repeats some reads
 * under German regional settings.
 */
using System.Xml;

public class UtilXmlTests
{
    /// <summary>
    /// The text is pasted into the markup unescaped, so callers must pass well-formed attributes,
    /// quotes included. An empty string gives a row with no columns.
    /// </summary>
    private static XmlElement Row(string attrs)
    {
        var doc = new XmlDocument();
        doc.LoadXml($"<Root><Row {attrs} /></Root>");
        return (XmlElement)doc.DocumentElement!.FirstChild!;
    }

    [Fact]
    public void Missing_columns_read_as_the_type_defaults()
    {
        var row = Row("");
        Assert.Equal("", UtilXml.GetAttrVal_S(row, "name"));
        Assert.Null(UtilXml.GetAttrVal_S_Split(row, "list"));
        Assert.Equal(0, UtilXml.GetAttrVal_I(row, "id"));
        Assert.Equal(0L, UtilXml.GetAttrVal_L(row, "id"));
        // Missing real numbers default to 1, whereas missing integers default to 0.
        Assert.Equal(1.0f, UtilXml.GetAttrVal_F(row, "rate"));
        Assert.Equal(1.0, UtilXml.GetAttrVal_D(row, "rate"));
        Assert.Equal(1.0m, UtilXml.GetAttrVal_Dm(row, "rate"));
        Assert.False(UtilXml.GetAttrVal_F(row, "rate", out var f));
        Assert.Equal(1.0f, f);
        // The overload with an out value leaves null for a missing string, while the plain reader
        // returns an empty one.
        Assert.False(UtilXml.GetAttrVal_S(row, "name", out var s));
        Assert.Null(s);
        var when = new DateTime(2020, 1, 1);
        Assert.Equal(when, UtilXml.GetAttrVal_DateTime(row, "startDate", when));
    }

    [Theory]
    [InlineData("v=\" 12 \"", 12)]
    [InlineData("v=\"-7\"", -7)]
    [InlineData("v=\"+3\"", 3)]
    public void Integers_in_the_schema_form(string attr, int expected) => Assert.Equal(expected, UtilXml.GetAttrVal_I(Row(attr), "v"));

    [Theory]
    [InlineData("1e3", 1000.0f)]
    [InlineData(" 1.1 ", 1.1f)]
    [InlineData("INF", float.PositiveInfinity)]
    [InlineData("-0.5", -0.5f)]
    public void Floats_in_the_schema_form(string text, float expected) =>
        Assert.Equal(expected, UtilXml.GetAttrVal_F(Row($"v=\"{text}\""), "v"));

    [Fact]
    public void Decimals_are_exact() => Assert.Equal(0.1m, UtilXml.GetAttrVal_Dm(Row("v=\"0.1\""), "v"));

    /// <summary>
    /// A column that is present but empty is an error, unlike a missing one. The exponent form 1e3
    /// is accepted for floats but refused for decimals.
    /// </summary>
    [Theory]
    [InlineData("I", "")]
    [InlineData("I", "12.0")]
    [InlineData("I", "1,000")]
    [InlineData("I", "99999999999")]
    [InlineData("L", "abc")]
    [InlineData("F", "")]
    [InlineData("F", "1,5")]
    [InlineData("Dm", "1e3")]
    public void A_present_but_malformed_number_names_the_column_and_the_text(string reader, string text)
    {
        var row = Row($"hp=\"{text}\"");
        Action read = reader switch
        {
            "I" => () => UtilXml.GetAttrVal_I(row, "hp"),
            "L" => () => UtilXml.GetAttrVal_L(row, "hp"),
            "F" => () => UtilXml.GetAttrVal_F(row, "hp"),
            _ => () => UtilXml.GetAttrVal_Dm(row, "hp"),
        };
        // Assert.Throws wants this exact type, so even the value too large for an int must surface
        // as a FormatException and not an OverflowException.
        var e = Assert.Throws<FormatException>(read);
        Assert.Contains("\"hp\"", e.Message);
        Assert.Contains($"\"{text}\"", e.Message);
    }

    [Fact]
    public void Lists_split_on_commas_dropping_empty_parts_and_keeping_spaces()
    {
        Assert.Equal(new[] { "4", "5" }, UtilXml.GetAttrVal_S_Split(Row("v=\"4,,5,\""), "v"));
        Assert.Equal(new[] { "4", " 5" }, UtilXml.GetAttrVal_S_Split(Row("v=\"4, 5\""), "v"));
        // An empty column name is treated like a missing column.
        Assert.Null(UtilXml.GetAttrVal_S_Split(Row("v=\"4\""), ""));
    }

    [Theory]
    [InlineData("2024-03-01 09:30", true)]
    [InlineData("2024-3-1 9:30", false)]
    [InlineData("-", false)]
    [InlineData("", false)]
    [InlineData("2024-03-01 25:00", false)]
    public void Dates_read_exactly_or_fall_back_to_the_default(string text, bool parsed)
    {
        var fallback = new DateTime(1999, 9, 9);
        var got = UtilXml.GetAttrVal_DateTime(text, fallback);
        Assert.Equal(parsed ? new DateTime(2024, 3, 1, 9, 30, 0) : fallback, got);
    }

    /// <summary>
    /// The framework's exact parse serves as the reference, so the rows carry no expected value.
    /// They cover leap days, month and hour limits, stray whitespace, signs and full-width digits.
    /// Each row goes to both the date reader and the time reader, so a full date also has to be
    /// refused as a time.
    /// </summary>
    [Theory]
    [InlineData("2024-02-29 23:59")]
    [InlineData("2023-02-29 10:00")]
    [InlineData("2024-04-31 10:00")]
    [InlineData("0000-01-01 00:00")]
    [InlineData("9999-12-31 23:59")]
    [InlineData("2024-13-01 00:00")]
    [InlineData("2024-00-10 00:00")]
    [InlineData("2024-01-01 24:00")]
    [InlineData("2024-01-01 12:60")]
    [InlineData("2024-01-01\t12:00")]
    [InlineData("2024-01-01  12:00")]
    [InlineData(" 2024-01-01 12:00")]
    [InlineData("2024-01-01 12:00 ")]
    [InlineData("2024/01/01 12:00")]
    [InlineData("+024-01-01 12:00")]
    [InlineData("２０２４-01-01 12:00")]
    [InlineData("07:05")]
    [InlineData("23:59")]
    [InlineData("24:00")]
    [InlineData("7:5")]
    [InlineData("07:5")]
    [InlineData("07-05")]
    [InlineData(" 7:05")]
    public void Dates_and_times_read_as_the_exact_parse_of_their_format_reads_them(string text)
    {
        var enUs = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        var none = System.Globalization.DateTimeStyles.None;
        var fallback = new DateTime(1999, 9, 9);
        // A parsed date is expected to be marked UTC, while the fallback keeps its unspecified
        // kind. DateTime equality ignores the kind, hence the separate comparison below.
        var exact = DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm", enUs, none, out var t) ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : fallback;
        var got = UtilXml.GetAttrVal_DateTime(text, fallback);
        Assert.Equal(exact, got);
        Assert.Equal(exact.Kind, got.Kind);
        var hourFallback = new DateHour(fallback);
        var hour = UtilXml.GetAttrVal_DateHour(text, hourFallback)!;
        if (DateTime.TryParseExact(text, "HH:mm", enUs, none, out var h)) Assert.Equal((h.Hour, h.Minute), (hour.Hour, hour.Minute));
        else Assert.Same(hourFallback, hour);
    }

    [Fact]
    public void Times_of_day()
    {
        var fallback = new DateHour(new DateTime(2000, 1, 1, 5, 0, 0));
        // The hour needs two digits, so "7:05" returns the caller's own fallback instance.
        Assert.Same(fallback, UtilXml.GetAttrVal_DateHour("7:05", fallback));
        var t = UtilXml.GetAttrVal_DateHour("07:05", fallback)!;
        Assert.Equal((7, 5), (t.Hour, t.Minute));
        // Empty text with a null fallback gives MinValue, but malformed text gives the null
        // itself.
        Assert.True(DateHour.MinValue.Equals(UtilXml.GetAttrVal_DateHour("", null)));
        Assert.Null(UtilXml.GetAttrVal_DateHour("xx:yy", null));
    }

    [Fact]
    public void Written_attributes_use_the_schema_form()
    {
        var row = Row("");
        UtilXml.SetAttr_F(row, "rate", 1.5f);
        UtilXml.SetAttr_I(row, "id", -3);
        Assert.Equal("1.5", row.GetAttribute("rate"));
        Assert.Equal(-3, UtilXml.GetAttrVal_I(row, "id"));
    }
}

/// <summary>
/// Guards against culture-dependent parsing and formatting. German settings use the comma for
/// decimals and the dot for grouping, so a culture-aware read of "1.5" could give 15.
/// </summary>
public class NumberCultureTests
{
    [Fact]
    public void Readers_and_keys_ignore_the_regional_settings()
    {
        var old = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var doc = new System.Xml.XmlDocument();
            doc.LoadXml("<Root><Row rate=\"1.5\" price=\"1234.50\" /></Root>");
            var row = doc.DocumentElement!.FirstChild!;
            Assert.Equal(1.5f, UtilXml.GetAttrVal_F(row, "rate"));
            Assert.Equal(1234.50m, UtilXml.GetAttrVal_Dm(row, "price"));
            Assert.Equal("2024-03-01 21:05:09", Util.DateTimeToString(new DateTime(2024, 3, 1, 21, 5, 9), null));
            // The key is the year times 100 plus the week: 1 March 2024 falls in week 9, giving
            // 202409.
            Assert.Equal(202409, Util.getweekofyear(new DateTime(2024, 3, 1)));
        }
        finally
        {
            // Restored in finally so that a failed assertion does not leave German settings on
            // this thread.
            System.Globalization.CultureInfo.CurrentCulture = old;
        }
    }
}
