/*
 * Sends one batch of SQLite DDL over a connection the caller has already opened, and keeps no
 * state of its own. Every table here points at account(id) with ON DELETE CASCADE, so deleting an
 * account also removes its rows in all of them. SQLite enforces that per connection and only with
 * foreign_keys=ON, which SqliteStore sets on each connection it opens for use. The account table
 * itself is not made here and must exist before rows are written.
 */
using Microsoft.Data.Sqlite;

namespace Server.Store;

/// <summary>
/// The tables of the service calls: advert timers and daily counts, currencies, the mailbox,
/// connect-reward slots, cleared stages (the ranking), the last battle result and the capped
/// monitor reports. Currencies, mailbox, stages and advert timers have the player store's shapes.
/// </summary>
public static class ServiceTables
{
    /// <summary>
    /// IF NOT EXISTS lets the batch run again over existing tables and keep their rows, but it also
    /// means that a column edited here never reaches a table already made. The keys decide what a
    /// writer may insert: a second stage row for account 7, world 1, stage 3 breaks the UNIQUE
    /// rule, so a replay has to update play_count instead. ads_count is keyed without its day, so
    /// it holds one day per account and advert type, not a history. AUTOINCREMENT never reuses an
    /// idx after a delete, so idx order within monit_history is insertion order.
    /// </summary>
    public static void Create(SqliteConnection c) => AccountStore.Exec(c, null, """
        CREATE TABLE IF NOT EXISTS currency (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            design_id INTEGER NOT NULL, count INTEGER NOT NULL, charge_time REAL NOT NULL DEFAULT 0,
            UNIQUE (account_id, design_id)
        );
        CREATE TABLE IF NOT EXISTS mail (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            type INTEGER NOT NULL, item_id INTEGER NOT NULL, count INTEGER NOT NULL, create_time TEXT NOT NULL,
            remain_hour INTEGER NOT NULL DEFAULT 0, mail_box_id INTEGER NOT NULL DEFAULT 0,
            value1 INTEGER NOT NULL DEFAULT 0, value2 INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS mail_account ON mail(account_id, type);
        CREATE TABLE IF NOT EXISTS stage (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            world_id INTEGER NOT NULL, stage INTEGER NOT NULL, play_count INTEGER NOT NULL DEFAULT 1,
            UNIQUE (account_id, world_id, stage)
        );
        CREATE INDEX IF NOT EXISTS stage_world ON stage(world_id, stage);
        CREATE TABLE IF NOT EXISTS ads_timer (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            ads_reward_type INTEGER NOT NULL, reward_time TEXT NOT NULL, is_ready INTEGER NOT NULL DEFAULT 0,
            battle_stage_idx INTEGER NOT NULL DEFAULT 0, reward_id1 INTEGER NOT NULL DEFAULT 0,
            reward_count1 INTEGER NOT NULL DEFAULT 0, use_item_type TEXT NOT NULL DEFAULT '',
            PRIMARY KEY (account_id, ads_reward_type)
        );
        CREATE TABLE IF NOT EXISTS ads_count (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            ads_reward_type INTEGER NOT NULL, day TEXT NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (account_id, ads_reward_type)
        );
        CREATE TABLE IF NOT EXISTS connect_reward (
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            slot TEXT NOT NULL, PRIMARY KEY (account_id, slot)
        );
        CREATE TABLE IF NOT EXISTS last_battle_result (
            account_id INTEGER PRIMARY KEY REFERENCES account(id) ON DELETE CASCADE,
            stage_id INTEGER NOT NULL, item_id INTEGER NOT NULL, count INTEGER NOT NULL,
            bonus_taken INTEGER NOT NULL DEFAULT 0, time TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS monit_history (
            idx INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES account(id) ON DELETE CASCADE,
            class_name TEXT NOT NULL, client_delay_ms INTEGER NOT NULL, client_value TEXT NOT NULL,
            server_value TEXT NOT NULL, time TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS monit_account ON monit_history(account_id, idx);
        """);
}
