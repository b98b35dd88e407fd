namespace Server;

/// <summary>One page of the notice board, in both languages the game ships.</summary>
public sealed class NoticeBoardEntry
{
    public string _gid = "";
    public string _date = "";
    public string _titleEnglish = "";
    public string _titleKorean = "";
    public string _bodyEnglish = "";
    public string _bodyKorean = "";
}
