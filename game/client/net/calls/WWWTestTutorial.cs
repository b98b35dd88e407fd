namespace Game.Client.Net.Calls;

/// <summary>A developer's tutorial reset: the client saves of the requested types go, and the main scene opens afresh.</summary>
public sealed class WWWTestTutorial : WWWCall<TestTutorialReq, TestTutorialAck>
{
    protected override void Apply(TestTutorialAck ack)
    {
        PopupDevelopTest.CloseDevelopPopups();
        foreach (var type in Request._tutorial) Global.Instance._gameData.RemoveClientSave(type);
        SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.Fade);
    }
}
