namespace Game.Client.Net;

/// <summary>A batch that its caller fills call by call; nothing in the game makes one yet.</summary>
public sealed class WWWPopupLoader : WWWLoader
{
    public void Add(WWWData call) => _LoadDataList.Add(call);

    public void AddAsync(WWWData call) => _asyncLoadDataList.Add(call);
}
