/*
 * Builds the SQLite database in steps: the first creates the tables for players, sessions,
 * one-time codes, settings, the ledger, wallet, holds, withdrawals, games and referrals, and the
 * later ones alter or add to them. The SQL also holds rules that the store's methods lean on, such
 * as unique references, balances that may not go below zero and one row per player or pair. A
 * step's place in the array is its number, so a database that is past a step does not run it
 * again. A schema change therefore goes at the end as a new step, with the existing ones left in
 * place.
 */
namespace Varkoda.Server.Storage;

/// <summary>Schema steps, applied in order; the database remembers how many it has run.</summary>
internal static class SqliteSchema
{
    /// <summary>
    /// Uniqueness here is what makes repeated writes harmless or refused: a ledger reference can be
    /// posted once, a player can be referred once (referred_id is the key), and a device or a code
    /// per purpose replaces the one before. The ledger CHECK refuses a balance of -1 when
    /// allow_negative is 0 and accepts it when it is 1. The index games_once covers only rows with
    /// a game_ref, so rows from before that column, where it is NULL, do not collide. The
    /// open-table step inserts the old setting's entries before it deletes the setting; the other
    /// order would lose them.
    /// </summary>
    public static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY,
            numeric_id TEXT NOT NULL UNIQUE,
            username TEXT NOT NULL UNIQUE COLLATE NOCASE,
            name TEXT NOT NULL,
            email TEXT UNIQUE COLLATE NOCASE,
            mobile_no TEXT UNIQUE,
            password_hash TEXT,
            facebook_id TEXT UNIQUE,
            referral_code TEXT NOT NULL UNIQUE COLLATE NOCASE,
            referred_by INTEGER REFERENCES users(id),
            profile_pic TEXT,
            otp_verified INTEGER NOT NULL DEFAULT 0,
            email_verified INTEGER NOT NULL DEFAULT 0,
            push_status INTEGER NOT NULL DEFAULT 1,
            total_match INTEGER NOT NULL DEFAULT 0,
            total_win INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX users_referred_by ON users(referred_by);
        CREATE TABLE devices (
            user_id INTEGER PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            device_id TEXT NOT NULL, platform TEXT NOT NULL, onesignal_id TEXT NOT NULL,
            device_name TEXT NOT NULL, device_model TEXT NOT NULL, os TEXT NOT NULL,
            processor_type TEXT NOT NULL, system_memory_size TEXT NOT NULL, updated_at INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            revoked_at INTEGER
        );
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE TABLE one_time_codes (
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            purpose TEXT NOT NULL,
            code_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            tries INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, purpose)
        );
        CREATE INDEX one_time_codes_hash ON one_time_codes(purpose, code_hash);
        CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE ledger_accounts (
            id INTEGER PRIMARY KEY,
            code TEXT NOT NULL UNIQUE,
            allow_negative INTEGER NOT NULL,
            balance INTEGER NOT NULL DEFAULT 0,
            CHECK (allow_negative = 1 OR balance >= 0)
        );
        CREATE TABLE ledger_transactions (
            id INTEGER PRIMARY KEY,
            reference TEXT NOT NULL UNIQUE,
            kind TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE ledger_entries (
            id INTEGER PRIMARY KEY,
            transaction_id INTEGER NOT NULL REFERENCES ledger_transactions(id),
            account_id INTEGER NOT NULL REFERENCES ledger_accounts(id),
            amount INTEGER NOT NULL
        );
        CREATE INDEX ledger_entries_account ON ledger_entries(account_id);
        CREATE TABLE wallet_txns (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            reference TEXT NOT NULL UNIQUE,
            txn_type TEXT NOT NULL,
            status TEXT NOT NULL CHECK (status IN ('S','P','F')),
            amount INTEGER NOT NULL,
            main_amount INTEGER NOT NULL,
            win_amount INTEGER NOT NULL,
            note TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL
        );
        CREATE INDEX wallet_txns_user ON wallet_txns(user_id, id);
        CREATE TABLE holds (
            reference TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            game_ref TEXT NOT NULL,
            deposit_part INTEGER NOT NULL,
            winnings_part INTEGER NOT NULL,
            state TEXT NOT NULL CHECK (state IN ('held','released','captured')),
            wallet_txn_id INTEGER NOT NULL REFERENCES wallet_txns(id),
            created_at INTEGER NOT NULL
        );
        CREATE TABLE withdrawals (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            amount INTEGER NOT NULL CHECK (amount > 0),
            mode TEXT NOT NULL,
            account_no TEXT NOT NULL, account_name TEXT NOT NULL, bank_name TEXT NOT NULL,
            ifsc_code TEXT NOT NULL, mobile_no TEXT NOT NULL, upi_id TEXT NOT NULL,
            status TEXT NOT NULL CHECK (status IN ('P','A','R')),
            wallet_txn_id INTEGER NOT NULL REFERENCES wallet_txns(id),
            created_at INTEGER NOT NULL,
            decided_at INTEGER
        );
        CREATE INDEX withdrawals_user ON withdrawals(user_id, id);
        CREATE TABLE games (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            room TEXT NOT NULL,
            fee INTEGER NOT NULL,
            profit INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX games_user ON games(user_id, id);
        CREATE TABLE referrals (
            referred_id INTEGER PRIMARY KEY REFERENCES users(id),
            referrer_id INTEGER NOT NULL REFERENCES users(id),
            amount INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        """,
        // A match's history row carries its table, so settling the same match again writes nothing twice.
        """
        ALTER TABLE games ADD COLUMN game_ref TEXT;
        CREATE UNIQUE INDEX games_once ON games(game_ref, user_id) WHERE game_ref IS NOT NULL;
        """,
        // The open-table journal: one row per table, written in the transaction of the money step it records
        // (it was one setting holding every open table). Entries of the old setting move over.
        """
        CREATE TABLE open_tables (id TEXT PRIMARY KEY, record TEXT NOT NULL);
        INSERT INTO open_tables (id, record)
            SELECT j.key, j.value FROM settings s, json_each(s.value) j WHERE s.key = 'game.open_tables' AND json_valid(s.value);
        DELETE FROM settings WHERE key = 'game.open_tables';
        """,
        // The saved state of the cluster's grains (tables, rooms, players), versioned so a stale writer is refused.
        "CREATE TABLE IF NOT EXISTS grain_state (id TEXT PRIMARY KEY, data TEXT NOT NULL, version INTEGER NOT NULL);",
    ];
}
