-- Quotas: where and when an account was made, a player's recent events, and call counters
-- that every instance shares (unlogged: a lost counter after a crash costs nothing).
ALTER TABLE players ADD COLUMN IF NOT EXISTS created_from BYTEA;
CREATE INDEX IF NOT EXISTS players_created_from ON players(created_from, created);
CREATE INDEX IF NOT EXISTS events_player_at ON events(player_id, at);
CREATE UNLOGGED TABLE IF NOT EXISTS call_counts(
    key TEXT NOT NULL,
    minute BIGINT NOT NULL,
    count INTEGER NOT NULL,
    PRIMARY KEY(key, minute));
