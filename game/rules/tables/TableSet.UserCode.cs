namespace Game.Rules.Tables;

public sealed partial class TableSet
{
    /// <summary>The 36 symbols of the user code, in the game's own order; index 0 is the zero symbol.</summary>
    public const string _decimal36Table = "K7Q2XN9DM4TA0RZ5HW1CJ8FLO3BYEV6PGISU";

    // Where the id (I0..I4), day (D) and millisecond (M0, M1) symbols go in the 8-symbol code.
    private static readonly int[] IdSlots = [6, 1, 4, 0, 7];
    private const int DaySlot = 3;
    private static readonly int[] MsSlots = [5, 2];

    /// <summary>A non-negative value in base <paramref name="radix"/> (at most 36), most significant symbol first.</summary>
    public static string EncodeDecimal(long value, int radix)
    {
        if (radix < 2 || radix > 36 || value < 0) return "";
        if (value < radix) return _decimal36Table[(int)value].ToString();
        var chars = new Stack<char>();
        while (value > 0)
        {
            chars.Push(_decimal36Table[(int)(value % radix)]);
            value /= radix;
        }
        return new string(chars.ToArray());
    }

    /// <summary>The index of a symbol in the alphabet, or -1.</summary>
    public static int GetDecodeIndex(char symbol) => _decimal36Table.IndexOf(char.ToUpperInvariant(symbol));

    /// <summary>The value of a code in base <paramref name="radix"/>; -1 when it holds a symbol outside the alphabet or base.</summary>
    public static long DecodeDecimal(string code, int radix)
    {
        long v = 0;
        foreach (var c in code.ToUpperInvariant())
        {
            var i = GetDecodeIndex(c);
            if (i < 0 || i >= radix) return -1;
            v = checked(v * radix + i);
        }
        return v;
    }

    /// <summary>The 8-symbol public code of an account: its id, the day and the milliseconds of its creation, interleaved.</summary>
    public static string GetUserCode(long userId, DateTime created)
    {
        var id = EncodeDecimal(Math.Max(0L, userId), 36);
        id = id.Length >= 5 ? id[..5] : id.PadLeft(5, _decimal36Table[0]);
        var day = EncodeDecimal(created.Day, 36);
        var msText = created.Millisecond.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var ms0 = msText[0] - '0';
        var ms1 = msText.Length > 1 ? msText[1] - '0' : 0;
        var code = new char[8];
        for (var i = 0; i < 5; i++) code[IdSlots[i]] = id[i];
        code[DaySlot] = day[0];
        code[MsSlots[0]] = _decimal36Table[ms0];
        code[MsSlots[1]] = _decimal36Table[ms1];
        return new string(code);
    }

    /// <summary>The user id read back from a code; 0 when it is not 8 symbols of the alphabet.</summary>
    public static int GetUserIDFromUserCode(string? code)
    {
        if (code == null || code.Length != 8) return 0;
        var id = new char[5];
        for (var i = 0; i < 5; i++) id[i] = code[IdSlots[i]];
        var v = DecodeDecimal(new string(id), 36);
        return v < 0 || v > int.MaxValue ? 0 : (int)v;
    }
}
