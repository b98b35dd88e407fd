/*
 * Register is the entry point: it has RegisterGrowth add the calls that change the player's tower,
 * upgrades, relics and altar, then binds the read calls, whose lambdas only fill an answer from
 * the player's state.
 */
namespace Server.Calls;

/// <summary>The tower with its skills, slots, stones and modules; research upgrades, relics and the altar.</summary>
public static partial class TowerCalls
{
    public static void Register(CallRegistry r)
    {
        RegisterGrowth(r);
        r.Fetch<GetTowerAck>("GetTower", (ctx, ack) =>
        {
            ack._tower = ctx.Player.Tower();
            ack._towerSkillList = ctx.Player.TowerSkills();
        });
        r.Fetch<GetTowerSlotAck>("GetTowerSlot", (ctx, ack) => ack._towerSlotList = ctx.Player.TowerSlots());
        r.Fetch<GetTowerStoneAck>("GetTowerStone", (ctx, ack) => ack._towerStoneList = ctx.Player.TowerStones());
        r.Fetch<GetTowerModuleAck>("GetTowerModule", (ctx, ack) => ack._towerModuleList = ctx.Player.TowerModules());
        r.Fetch<GetUpgradeAck>("GetUpgrade", (ctx, ack) => ack._data = ctx.Player.Upgrades());
        r.Fetch<GetRelicAck>("GetRelic", (ctx, ack) => ack._relicList = ctx.Player.Relics());
        // Both lists go out together because AltarSacrifice moves a slot's step on and may also
        // raise the altar whose id equals that slot.
        r.Fetch<GetAltarAck>("GetAltar", (ctx, ack) =>
        {
            ack._altarList = ctx.Player.Altars();
            ack._altarSacrificeList = ctx.Player.AltarSacrifices();
        });
    }
}
