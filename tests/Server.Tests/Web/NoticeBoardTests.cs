using System.Net;

namespace Server.Tests.Web;

/// <summary>The local server's notice board: the pages the game's web view opens, in the player's language.</summary>
public sealed class NoticeBoardTests : IDisposable
{
    private readonly NetFixture _net = new();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _net.Dispose();
    }

    private (HttpStatusCode Status, string Page) Get(string path)
    {
        var answer = _http.GetAsync(_net.Server.Url.TrimEnd('/') + "/" + path).Result;
        return (answer.StatusCode, answer.Content.ReadAsStringAsync().Result);
    }

    public static TheoryData<string, HttpStatusCode, string[], string[]> Pages => new()
    {
        // The list, newest first, in English for an English locale.
        { "notice?ppk=sample-project&l=en-US", HttpStatusCode.OK, ["Notices", "Winter festival", "Welcome to Palmora", "gid=2"], ["공지"] },
        // The same list in Korean.
        { "notice?ppk=sample-project&l=ko-KR", HttpStatusCode.OK, ["공지사항", "겨울 축제", "lang=\"ko\""], ["Winter festival"] },
        // One notice by its id, with the way back to the list.
        { "notice/a/?ppk=sample-project&l=en-US&gid=1", HttpStatusCode.OK, ["Welcome to Palmora", "check in every day", "All notices"], ["Winter festival"] },
        // An unknown notice and a key of another project say so.
        { "notice/a/?ppk=sample-project&l=en-US&gid=99", HttpStatusCode.NotFound, ["This notice does not exist."], [] },
        { "notice?ppk=other&l=en-US", HttpStatusCode.Forbidden, ["does not belong to this game"], ["Winter festival"] },
        // What the query carries is escaped, never written into the page as it came.
        { "notice/a/?ppk=sample-project&l=en-US&gid=%3Cscript%3E", HttpStatusCode.NotFound, ["This notice does not exist."], ["<script>"] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_board_serves_its_list_and_notice_pages_in_the_locales_language(string path, HttpStatusCode status, string[] has, string[] hasNot)
    {
        var (code, page) = Get(path);
        Assert.Equal(status, code);
        foreach (var text in has) Assert.Contains(text, page);
        foreach (var text in hasNot) Assert.DoesNotContain(text, page);
    }
}
