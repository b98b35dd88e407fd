namespace Game.Client.Net;

/// <summary>
/// A server call with its own request and answer records: the request goes out as its own record
/// (with its creation values unless the sender filled it), and the answer handler receives the
/// answer record, whose first read merges the account record.
/// </summary>
public abstract class WWWCall<TReq, TAck> : WWWData where TReq : ReqParam, new() where TAck : AckParam, new()
{
    public TReq Request => GetReq<TReq>();

    public override void Req()
    {
        GetReq<TReq>();
        base.Req();
    }

    public override object? Ack()
    {
        var ack = GetAck<TAck>();
        Apply(ack);
        return ack;
    }

    /// <summary>
    /// A record carried as JSON text inside the answer; null when the text is missing or does not
    /// read (then nothing of it is applied, and the log names the call and the field).
    /// </summary>
    protected T? ParseEmbedded<T>(string? text, string field) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return RecordJson.Deserialize<T>(text); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warning($"{GetType().Name}: {field} does not read, nothing of it is applied: {e.Message}");
            return null;
        }
    }

    /// <summary>Applies the answer to the model, in the handler order every call follows.</summary>
    protected abstract void Apply(TAck ack);
}
