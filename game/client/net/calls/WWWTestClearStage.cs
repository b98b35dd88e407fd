namespace Game.Client.Net.Calls;

/// <summary>A developer's stage clear or reset: the stage list is stored and the main scene opens afresh.</summary>
public sealed class WWWTestClearStage : WWWCall<TestClearStageReq, TestClearStageAck>
{
    protected override void Apply(TestClearStageAck ack)
    {
        StageManager.Instance.SetStageList(ack._list, Request._isReset);
        MainScene.InvokeUpdateInventory();
        Global.Instance._battleInfo.Init();
        PopupManager.Instance.Close<PopupDevelopTest>(PopupManager.PopupAnimation.Close);
        SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.Fade);
    }
}
