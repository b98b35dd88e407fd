namespace Server.Calls;

/// <summary>The tower with its skills, slots, stones and modules; research upgrades, relics and the altar.</summary>
public static class TowerCalls
{
    public static void Register(CallRegistry r)
    {
        r.Add("GetTower", ctx =>
        {
            var ack = ctx.Answer<GetTowerAck>();
            ack._tower = ctx.Player.Tower();
            ack._towerSkillList = ctx.Player.TowerSkills();
            return ack;
        });
        r.Add("GetTowerSlot", ctx =>
        {
            var ack = ctx.Answer<GetTowerSlotAck>();
            ack._towerSlotList = ctx.Player.TowerSlots();
            return ack;
        });
        r.Add("GetTowerStone", ctx =>
        {
            var ack = ctx.Answer<GetTowerStoneAck>();
            ack._towerStoneList = ctx.Player.TowerStones();
            return ack;
        });
        r.Add("GetTowerModule", ctx =>
        {
            var ack = ctx.Answer<GetTowerModuleAck>();
            ack._towerModuleList = ctx.Player.TowerModules();
            return ack;
        });
        r.Add("GetUpgrade", ctx =>
        {
            var ack = ctx.Answer<GetUpgradeAck>();
            ack._data = ctx.Player.Upgrades();
            return ack;
        });
        r.Add("GetRelic", ctx =>
        {
            var ack = ctx.Answer<GetRelicAck>();
            ack._relicList = ctx.Player.Relics();
            return ack;
        });
        r.Add("GetAltar", ctx =>
        {
            var ack = ctx.Answer<GetAltarAck>();
            ack._altarList = ctx.Player.Altars();
            ack._altarSacrificeList = ctx.Player.AltarSacrifices();
            return ack;
        });
    }
}
