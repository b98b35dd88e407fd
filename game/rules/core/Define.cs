using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Rules.Core;

/// <summary>Shared interface constants.</summary>
public static class Define
{
    public const int SCREEN_WIDTH = 1280;
    public const int SCREEN_HEIGHT = 720;
    public const int USER_NAME_MIN_LENGTH = 2;
    public const int USER_NAME_LENGTH = 10;
    public const int USER_CODE_LENGTH = 8;
}

public static class AP
{
    public const int Pub = 21;
    public const int Bank = 22;
}

public class Contents
{
}

/// <summary>An exact decimal that survives serialisers without a decimal type, as its four 32-bit parts.</summary>
public class SerializableDecimal : IJsonOnSerializing, IJsonOnDeserialized
{
    public decimal value;
    public int[]? data;

    public void OnBeforeSerialize() => data = decimal.GetBits(value);

    public void OnAfterDeserialize()
    {
        if (data is { Length: 4 }) value = new decimal(data);
    }

    void IJsonOnSerializing.OnSerializing() => OnBeforeSerialize();

    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();
}

/// <summary>Writes decimals as JSON numbers through a double (at most 15 significant digits); it cannot read.</summary>
public sealed class DecimalConverter : JsonConverter<decimal>
{
    public override decimal Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("DecimalConverter only writes decimals");

    public override void Write(Utf8JsonWriter writer, decimal value, JsonSerializerOptions options) =>
        writer.WriteNumberValue((double)value);
}

/// <summary>A progress counter that reports when it has grown by a step since the last report.</summary>
public class ProgressData
{
    public int _progTotal;
    public int _progCur;
    public int _progOld;
    public float _percentCur;
    public float _percentOld;

    public ProgressData(int total = 0) => _progTotal = total;

    public void Advance(int n)
    {
        _progCur += n;
        _percentCur = _progTotal == 0 ? 0f : _progCur * 100f / _progTotal;
    }

    public bool IsProgressAdvanced(int step)
    {
        if (_progCur - _progOld < step) return false;
        _progOld = _progCur;
        return true;
    }

    public bool IsPercentAdvanced(float step)
    {
        if (_percentCur - _percentOld < step) return false;
        _percentOld = _percentCur;
        return true;
    }

    public bool IsProgressDone() => _progCur >= _progTotal;

    public bool IsProgressZero() => _progCur == 0;

    public string GetPercentString() => string.Format(CultureInfo.InvariantCulture, "{0,0:F2} %", _percentCur);

    public string GetProgressString() => string.Format(CultureInfo.InvariantCulture, "{0,5} / {1,5}", _progCur, _progTotal);

    public string GetProgressPercentString() =>
        string.Format(CultureInfo.InvariantCulture, "{0,5} / {1,5} ( {2,0:F2} % )", _progCur, _progTotal, _percentCur);
}

/// <summary>
/// The 8-symbol user code: five base-36 symbols of the account id, one of the creation day and
/// two of the creation milliseconds, interleaved so neighbouring accounts do not look alike.
/// The table registry holds the encoder; this is the same one, so a code made on either side
/// reads back on the other.
/// </summary>
public static class UserCode
{
    public static string GetUserCode(long userId, DateTime createTime) => TableSet.GetUserCode(userId, createTime);

    /// <summary>The account id of a code; 0 for anything that is not an 8-symbol code.</summary>
    public static long GetUserIDFromUserCode(string? code) => TableSet.GetUserIDFromUserCode(code);
}
