using System.Text.Json;

public class SharedHelpersTests
{
    [Fact]
    public void Serializable_decimal_keeps_every_digit()
    {
        var d = new SerializableDecimal { value = -12345678901234567890.123456789m };
        var json = JsonSerializer.Serialize(d, RecordJson.Options);
        var back = JsonSerializer.Deserialize<SerializableDecimal>(json, RecordJson.Options)!;
        Assert.Equal(d.value, back.value);
        var partial = JsonSerializer.Deserialize<SerializableDecimal>("{\"value\":2.5,\"data\":[1,2]}", RecordJson.Options)!;
        Assert.Equal(2.5m, partial.value);
    }

    [Fact]
    public void Decimal_converter_writes_numbers_and_refuses_to_read()
    {
        var options = new JsonSerializerOptions { Converters = { new DecimalConverter() } };
        Assert.Equal("1.1", JsonSerializer.Serialize(1.1m, options));
        Assert.Equal("null", JsonSerializer.Serialize<decimal?>(null, options));
        Assert.Throws<NotSupportedException>(() => JsonSerializer.Deserialize<decimal>("1", options));
    }

    [Theory]
    [InlineData(1L, 2024, 5, 123)]
    [InlineData(60_466_175L, 2020, 31, 999)]
    [InlineData(987_654L, 2023, 1, 0)]
    public void User_codes_carry_the_account_id(long id, int year, int day, int ms)
    {
        var code = UserCode.GetUserCode(id, new DateTime(year, 1, day, 1, 2, 3, ms));
        Assert.Equal(Define.USER_CODE_LENGTH, code.Length);
        Assert.Equal(id, UserCode.GetUserIDFromUserCode(code));
        Assert.Equal(0, UserCode.GetUserIDFromUserCode(code[..7]));
        // The code the game shows comes from the table registry: both must be one encoder.
        var created = new DateTime(year, 1, day, 1, 2, 3, ms);
        Assert.Equal(TableManager.GetUserCode(id, created), code);
        Assert.Equal(id, TableManager.GetUserIDFromUserCode(code));
    }

    [Fact]
    public void Progress_reports_each_step_once()
    {
        var p = new ProgressData(200);
        p.Advance(10);
        Assert.True(p.IsProgressAdvanced(10));
        Assert.False(p.IsProgressAdvanced(10));
        Assert.True(p.IsPercentAdvanced(5f));
        Assert.Equal("5.00 %", p.GetPercentString());
        Assert.Equal("   10 /   200 ( 5.00 % )", p.GetProgressPercentString());
        p.Advance(190);
        Assert.True(p.IsProgressDone());
    }
}
