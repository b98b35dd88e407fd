/*
 * Checks the decimal JSON types, the user code encoder, the progress counter, the checked
 * preferences and the mesh collider lookup. Each test calls the helper directly and compares its
 * result, apart from the preference test, which also reads and writes the underlying store to see
 * how the wrapper reacts. That store is shared static state, so the test resets it at both ends.
 * The collider test needs a live host before it creates scene objects.
 */
using System.Text.Json;

public class SharedHelpersTests
{
    [Fact]
    public void Serializable_decimal_keeps_every_digit()
    {
        // The value has 29 significant digits, 20 before the point and 9 after. A double keeps
        // about 17, so a route through double in either direction would fail the comparison.
        var d = new SerializableDecimal { value = -12345678901234567890.123456789m };
        var json = JsonSerializer.Serialize(d, RecordJson.Options);
        var back = JsonSerializer.Deserialize<SerializableDecimal>(json, RecordJson.Options)!;
        Assert.Equal(d.value, back.value);
        // The number alone must decide the result: the accompanying two-entry array neither
        // replaces 2.5 nor makes the read fail.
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
        // A code cut to seven characters reads as id 0 instead of throwing, so callers have to
        // treat 0 as "no account".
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
        // Asking consumes the step: the first call returns true and remembers it, so the same
        // question straight afterwards returns false. The percent check keeps its own memory and
        // still reports 5, from 10 / 200.
        Assert.True(p.IsProgressAdvanced(10));
        Assert.False(p.IsProgressAdvanced(10));
        Assert.True(p.IsPercentAdvanced(5f));
        Assert.Equal("5.00 %", p.GetPercentString());
        Assert.Equal("   10 /   200 ( 5.00 % )", p.GetProgressPercentString());
        // Advance adds to the count, so 10 + 190 reaches the total of 200.
        p.Advance(190);
        Assert.True(p.IsProgressDone());
    }

    [Fact]
    public void Checked_preferences_read_back_and_a_changed_value_or_check_reads_as_the_default()
    {
        Game.Tests.Shell.TestPrefs.Fresh();
        UserData.SetInt("gold", 1200);
        UserData.SetFloat("speed", 1.25f);
        UserData.SetString("name", "Aria");
        Assert.Equal((1200, 1.25f, "Aria"), (UserData.GetInt("gold"), UserData.GetFloat("speed"), UserData.GetString("name")));
        // The check sits beside the value under the key plus a suffix, as 32 lowercase hex digits.
        Assert.Matches("^[0-9a-f]{32}$", Engine.Platform.Prefs.GetString("gold" + UserData.CheckSuffix));

        Engine.Platform.Prefs.SetInt("gold", 999999); // written past the wrapper
        Assert.Equal(-1, UserData.GetInt("gold", -1));
        // Here the value is untouched and only its check differs; the read still falls back to the
        // default.
        Engine.Platform.Prefs.SetString("name" + UserData.CheckSuffix, new string('0', 32));
        Assert.Equal("none", UserData.GetString("name", "none"));
        Engine.Platform.Prefs.SetInt("speed" + UserData.UsedKeySuffix, 3); // no such further key
        Assert.Equal(0f, UserData.GetFloat("speed"));
        Engine.Platform.Prefs.SetString("plain", "x"); // never checked
        Assert.Equal("", UserData.GetString("plain"));

        UserData.DeleteKey("gold");
        // Deleting has to remove three entries: the value, its check and its used-key number.
        Assert.False(Engine.Platform.Prefs.HasKey("gold") || Engine.Platform.Prefs.HasKey("gold" + UserData.CheckSuffix) || Engine.Platform.Prefs.HasKey("gold" + UserData.UsedKeySuffix));
        Game.Tests.Shell.TestPrefs.Fresh();
    }

    [Fact]
    public void The_mesh_collider_of_a_named_direct_child()
    {
        using var host = new Engine.Hosts.HeadlessHost();
        var root = new SceneObject("Tower");
        var body = new SceneObject("Body", root);
        var collider = body.Add<Engine.UI.MeshCollider>();
        _ = new SceneObject("Bare", root);
        _ = new SceneObject("Deep", new SceneObject("Arm", root)).Add<Engine.UI.MeshCollider>();

        Assert.Same(collider, Util.FindMeshCollider(root, "Body"));
        Assert.Null(Util.FindMeshCollider(root, "Bare"));
        Assert.Null(Util.FindMeshCollider(root, "Deep")); // not a direct child
        // An empty name or a missing root gives null, not an exception.
        Assert.Null(Util.FindMeshCollider(root, ""));
        Assert.Null(Util.FindMeshCollider(null, "Body"));
    }
}
