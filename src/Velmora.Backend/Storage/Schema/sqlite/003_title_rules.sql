-- Display names compared without case (filled in by the server for older rows), and the
-- player's title data beside the publisher data: kind 1 is written by the player, kind 2 is read-only to them.
ALTER TABLE players ADD COLUMN display_name_key TEXT;
CREATE INDEX IF NOT EXISTS players_display_name_key ON players(display_name_key);
ALTER TABLE players ADD COLUMN user_data_version INTEGER NOT NULL DEFAULT 0;
ALTER TABLE players ADD COLUMN read_only_data_version INTEGER NOT NULL DEFAULT 0;
CREATE TABLE IF NOT EXISTS user_data(
    player_id TEXT NOT NULL REFERENCES players(id),
    kind INTEGER NOT NULL,
    key TEXT NOT NULL,
    value TEXT NOT NULL,
    public INTEGER NOT NULL,
    updated INTEGER NOT NULL,
    PRIMARY KEY(player_id, kind, key));
