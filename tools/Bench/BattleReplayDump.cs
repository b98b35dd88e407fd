using System.Globalization;
using System.Text;
using Engine.Hosts;
using Game.Client.Battle;
using Game.Client.Shell.Scenes;

namespace Bench;

/// <summary>
/// "--battle-replay [seed] [frames] [file] [crowded]": the developers' battle with the starter party, its
/// waves and automatic play, from a seed at 30 frames a second (crowded: the benchmark's full field at 60,
/// every unit mortal), written frame by frame: the log lines each frame added and every unit's hit points
/// and place. Two builds that write the same file play the same battle, frame for frame; a change meant
/// to make the frame quicker is checked this way.
/// </summary>
public static class BattleReplayDump
{
    public static int Run(int seed, int frames, string file, bool crowded)
    {
        if (crowded)
        {
            using var field = FullBattleField.Build(seed, unbreakable: false);
            var dump = Write(field.Host, field.Field, frames);
            File.WriteAllText(file, dump);
            Console.WriteLine($"crowded battle seed {seed}: {dump.Length} characters written to {file}");
            return 0;
        }
        var host = new HeadlessHost { FrameTime = 1f / 30f };
        var text = new StringBuilder();
        try
        {
            Game.GameApp.RegisterScenes(host.World);
            foreach (var step in new[] { Tutorial.Type.First_Battle, Tutorial.Type.AutoAdvance })
                Global.Instance._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)step, "1"));
            Option.SetOption(Option.OptionType.InGame_Auto, 1);
            BattleTestScene._stageId = 101;
            host.World.Scenes.Register("ReplayStart", () => new Engine.Core.SceneObject("ReplayStart"));
            host.World.Scenes.Load("ReplayStart");
            host.Step();
            SceneDirector.ChangeScene(BattleTestScene.SceneName, SceneDirector.LoadingType.None);
            if (!host.StepUntil(() => SceneDirector.GetCurScene() is BattleTestScene { _battleData: not null } s && !SceneDirector.Instance.IsChangeScene(), 2000))
                throw new InvalidOperationException("the battle test scene never opened");
            var battle = ((BattleTestScene)SceneDirector.GetCurScene()!)._battleData!;
            battle.SetSeed(seed);
            foreach (var id in new[] { 1001, 1002, 1003 })
                battle.CreateHero(true, new Character { _designId = id, _level = 10, _grade = 1 });
            text.Append(Write(host, battle, frames));
        }
        finally
        {
            BattleTestScene._stageId = 0;
            Engine.Core.Time.TimeScale = 1f;
            host.Dispose();
        }
        File.WriteAllText(file, text.ToString());
        Console.WriteLine($"battle seed {seed}: {text.Length} characters written to {file}");
        return 0;
    }

    private static string Write(HeadlessHost host, Game.Client.Battle.BattleData battle, int frames)
    {
        var text = new StringBuilder();
        // What was written before the dump starts (a crowded field's first seed, drawn from the clock) is left out.
        var seen = battle._battleLog.Count;
        for (var frame = 0; frame < frames && !battle._isBattleEnd; frame++)
        {
            host.Step();
            text.Append("frame ").Append(frame).Append('\n');
            var log = battle._battleLog;
            // Past the log's limit the oldest lines go: the newest stands for the frame's.
            if (log.Count < BattleField.LogLimit)
                for (; seen < log.Count; seen++) text.Append("  ").Append(log.IsUser(seen) ? "U " : "E ").Append(log.Text(seen)).Append('\n');
            else if (log.Count > 0) text.Append("  last ").Append(log.Text(log.Count - 1)).Append('\n');
            foreach (var side in new[] { battle._userList, battle._enemyList })
                foreach (var unit in side)
                    text.Append("  ").Append(unit.Owner.Name).Append(' ').Append(unit._hp)
                        .Append(' ').Append(unit.Owner.LocalPosition.X.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }
        text.Append("end ").Append(battle._result).Append(" kills ").Append(battle._killCount).Append('\n');
        return text.ToString();
    }
}
