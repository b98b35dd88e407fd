/*
 * Checks the tables behind skills, enemy patterns and auto play by loading a few rows into a
 * TableWorld and asserting on what the look-ups return. Several of these tables repeat an id over
 * many rows, so the tests fix which rows belong together, in what order, and which one wins.
 * Skills find their functions, and patterns their characters, through other tables, so those are
 * loaded first. The tests also cover values left out of a row and lists whose lengths do not
 * match.
 */
namespace Game.Tests.Tables;

public class SkillAndPatternTableTests
{
    [Fact]
    public void A_skill_gathers_every_row_of_its_functions_with_the_levels_kept_parallel()
    {
        using var w = new TableWorld();
        // Function 7 is split over two rows with 8 in between; both are gathered under the id in
        // file order.
        w.LoadRows<DesignSkillFunction>(
            "skillFunctionId=\"7\" functionType=\"1\" value=\"1.9,2.5,-1.5\"",
            "skillFunctionId=\"8\" functionType=\"12\"",
            "skillFunctionId=\"7\" functionType=\"226\" targetGroup=\"1\"");
        // Ids and levels pair up by position: 7 has level 3, 99 has level 5 and 8 has level 2.
        var skills = w.LoadRows<DesignSkill>(
            "id=\"1\" skillFunctionID=\"7,99,8\" skillFunctionLevel=\"3,5,2\"",
            "id=\"2\"");
        var fns = TableManager.Get<DesignSkillFunction>()!;
        Assert.Equal([DesignSkillFunction.Data.FunctionType.Attack, DesignSkillFunction.Data.FunctionType.Defence_Debuff],
            fns.GetData(7)!.Select(f => f._functionType));
        Assert.Null(fns.GetData(99));

        var levels = new List<int> { 42 };
        // Function 7 yields two rows, so its level 3 is added twice, which keeps one new level for
        // each returned row. As the list began with 42, the level of rows[0] is at index 1.
        var rows = skills.GetData(1)!.GetSkillFunction(levels);
        Assert.Equal([7, 7, 8], rows.Select(r => r._id));
        Assert.Equal([42, 3, 3, 2], levels); // appended to what the caller had; the missing id 99 adds nothing
        Assert.Empty(skills.GetData(2)!.GetSkillFunction(levels));
        // Fractions are cut towards zero: 1.9 becomes 1 and -1.5 becomes -1, neither rounded nor
        // floored to -2.
        Assert.Equal([1, 2, -1], fns.GetData(7)![0].ConvertValuesToInt());

        var d = skills.GetData(2)!;
        Assert.Equal((1f, 1f, 1f), (d._damageCastingTime, d._coolTime, d._screenShaking)); // missing floats read 1
    }

    [Fact]
    public void A_skill_with_fewer_levels_than_functions_is_refused_with_its_row_and_column()
    {
        using var w = new TableWorld();
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignSkill>(
            "id=\"1\" skillFunctionID=\"1\" skillFunctionLevel=\"1\"", "id=\"2\" skillFunctionID=\"1,2\" skillFunctionLevel=\"1\""));
        Assert.Equal(("DesignSkill", 2, "skillFunctionLevel"), (e.Table, e.Row, e.Column));
        // One bad row discards the whole load, so the valid first row is not available either.
        Assert.Null(TableManager.Get<DesignSkill>());
    }

    [Fact]
    public void Function_kinds_filters_and_effect_colours()
    {
        using var w = new TableWorld();
        var fns = w.LoadRows<DesignSkillFunction>(
            "skillFunctionId=\"1\" functionType=\"4\" targetFilterType=\"2,4\" targetFilterValue=\"1\" targetFilterCharacterSize=\"2\"",
            "skillFunctionId=\"2\" functionType=\"134\"",
            "skillFunctionId=\"3\" functionType=\"131\"",
            "skillFunctionId=\"4\" functionType=\"13\"");
        // Two filter types with one value are only logged, unlike skill levels, where a mismatch
        // refuses the load. Code that reads both lists must not assume equal lengths.
        Assert.True(w.Logged("1 - LoadXml Temp._targetFilterType.Count != Temp._targetFilterValue.Count"));
        var f = fns.GetData(1)![0];
        Assert.Equal(2, f._targetFilterType.Count); // kept as written
        Assert.True(f._targetFilterCharacterSize);
        // One line per function id, in the order tower, remover, freeze. Type 4 is tower and
        // freeze, 134 remover and freeze, 131 remover only, and 13 none of them.
        bool[][] expected = [[true, false, true], [false, true, true], [false, true, false], [false, false, false]];
        for (var id = 1; id <= 4; id++)
        {
            var row = fns.GetData(id)![0];
            Assert.Equal(expected[id - 1], new[] { row.IsTowerAction, row.IsRemover, row.IsFreezeAction });
        }

        var effects = w.LoadRows<DesignSkillEffect>("id=\"1\"", "id=\"2\" color=\"255,0,0\" scale=\"1\" location=\"3\"");
        Assert.Equal(Engine.Core.Color.White, effects.GetData(1)!._color);
        // Colours are written from 0 to 255 and stored from 0 to 1, so 255 becomes 1; a row
        // without a colour is white.
        Assert.Equal(new Engine.Core.Color(1, 0, 0), effects.GetData(2)!._color);
        Assert.True(effects.GetData(2)!._scale);
        Assert.Equal(DesignSkillEffect.Data.Location.BattleZoneViewCenter, effects.GetData(2)!._location);
    }

    [Fact]
    public void A_pattern_keeps_every_row_and_makes_enemies_from_the_stage_group()
    {
        using var w = new TableWorld();
        // Two characters share place 1 of group 5, and the first of them, 2001, is the one used.
        w.LoadRows<DesignCharacterGroup>(
            "characterGroup=\"5\" characterGroupId=\"1\" characterId=\"2001\"",
            "characterGroup=\"5\" characterGroupId=\"1\" characterId=\"2999\"",
            "characterGroup=\"5\" characterGroupId=\"2\" characterId=\"2002\"");
        // Patterns are gathered by enemyPatternId and not by id, so pattern 3 has three rows
        // although the first two share id 1.
        var patterns = w.LoadRows<DesignEnemyPattern>(
            "id=\"1\" enemyPatternId=\"3\" characterGroupId=\"1\" characterLevel=\"7\" addSkillId=\"1,2\"",
            "id=\"1\" enemyPatternId=\"3\" characterGroupId=\"9\"",
            "id=\"2\" enemyPatternId=\"4\" characterGroupId=\"2\" contentsFunctionId=\"41,42\" contentsFunctionCondition=\"0,1\" contentsFunctionValue=\"5,6\"",
            "id=\"3\" enemyPatternId=\"3\" characterGroupId=\"2\" characterLevel=\"2\"");
        var rows = patterns.GetData(3)!;
        Assert.Equal([7, 0, 2], rows.Select(r => r._characterLevel)); // file order, the repeated row id included
        Assert.Null(patterns.GetData(5));

        // The caller gives the group, and the row gives the place in it and the level.
        var enemy = rows[0].GetCharacter(5, [3])!;
        Assert.Equal((2001, 7, 1L, 1, 0, false), (enemy._designId, enemy._level, enemy._count, enemy._grade, enemy._enchantLevel, enemy._isUser));
        // The row's own skills come first and the caller's are appended.
        Assert.Equal([1, 2, 3], enemy._addSkills);
        Assert.Null(rows[1].GetCharacter(5, null)); // no hero at that place of the group
        Assert.Null(rows[0].GetCharacter(6, null)); // no such group
        // With no skills from either side the list is empty and not null.
        Assert.Empty(rows[2].GetCharacter(5, null)!._addSkills);
        // This overload takes the group and the extra skills from the stage.
        var onStage = rows[0].GetCharacter(new DesignStage.Data { _characterGroup = 5, _addSkillId = [4] })!;
        Assert.Equal(2001, onStage._designId);
        Assert.Equal([1, 2, 4], onStage._addSkills);

        // Three parallel lists are joined by position, so 41 goes with condition 0 and value 5.
        // The plus value was not written and reads 0.
        var bonus = patterns.GetData(4)![0]._contentsFunctionData;
        Assert.Equal([(41, 0, 5f, 0f), (42, 1, 6f, 0f)], bonus.Select(b => (b._designId, b._condition, b._value, b._valuePlus)));
        var missing = rows[1];
        Assert.Equal((1f, 1f, 1f, 1f, 1f), (missing._interval, missing._startTime, missing._endTime, missing._summonEnemyCooltime, missing._intervalGrowValue));
    }

    [Fact]
    public void Auto_play_takes_the_first_row_whose_risk_range_holds_the_rate()
    {
        using var w = new TableWorld();
        var t = w.LoadRows<DesignAutoPlaySetting>(
            "state=\"1\" riskMinimumValue=\"0\" riskMaximumValue=\"0.5\"",
            "state=\"2\" riskMinimumValue=\"0.5\" riskMaximumValue=\"1\"",
            "state=\"1\" riskMinimumValue=\"5\" riskMaximumValue=\"6\"");
        // The upper bound is included: 0.5 also starts the second row's range, but the first row
        // already holds it.
        Assert.Equal(1, t.FindData(0.5f)!._state);
        Assert.Equal(2, t.FindData(0.75f)!._state);
        Assert.Equal(0f, t.GetData(1)!._riskMinimumValue); // the first row of a state
        Assert.Equal(1, t.FindData(5.5f)!._state); // FindData walks every row
        // A rate of 2 falls in the gap between 1 and 5, and no nearest row is chosen.
        Assert.Null(t.FindData(2f));
    }
}
