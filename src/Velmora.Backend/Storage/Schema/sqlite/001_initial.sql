-- Players, their hashed device ids and session tickets, publisher data, statistics and title events.
CREATE TABLE IF NOT EXISTS players(
    id TEXT PRIMARY KEY,
    custom_id_hash BLOB NOT NULL UNIQUE,
    display_name TEXT,
    country_code TEXT,
    avatar_url TEXT,
    created INTEGER NOT NULL,
    last_login INTEGER,
    data_version INTEGER NOT NULL DEFAULT 0);
CREATE TABLE IF NOT EXISTS tickets(
    hash BLOB PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    expires INTEGER NOT NULL);
CREATE INDEX IF NOT EXISTS tickets_expiry ON tickets(expires);
CREATE TABLE IF NOT EXISTS publisher_data(
    player_id TEXT NOT NULL REFERENCES players(id),
    key TEXT NOT NULL,
    value TEXT NOT NULL,
    public INTEGER NOT NULL,
    updated INTEGER NOT NULL,
    PRIMARY KEY(player_id, key));
CREATE TABLE IF NOT EXISTS statistics(
    player_id TEXT NOT NULL REFERENCES players(id),
    name TEXT NOT NULL,
    value INTEGER NOT NULL,
    seq INTEGER NOT NULL,
    updated INTEGER NOT NULL,
    PRIMARY KEY(player_id, name));
CREATE INDEX IF NOT EXISTS statistics_rank ON statistics(name, value DESC, seq);
CREATE INDEX IF NOT EXISTS statistics_seq ON statistics(seq);
CREATE TABLE IF NOT EXISTS events(
    id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    name TEXT NOT NULL,
    body TEXT,
    at INTEGER NOT NULL);
