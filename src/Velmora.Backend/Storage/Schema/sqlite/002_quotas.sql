-- Quotas: where and when an account was made, and a player's recent events.
ALTER TABLE players ADD COLUMN created_from BLOB;
CREATE INDEX IF NOT EXISTS players_created_from ON players(created_from, created);
CREATE INDEX IF NOT EXISTS events_player_at ON events(player_id, at);
