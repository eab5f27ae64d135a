-- Players, their hashed device ids and session tickets, publisher data, statistics and title events.
CREATE TABLE IF NOT EXISTS players(
    id TEXT PRIMARY KEY,
    custom_id_hash BYTEA NOT NULL UNIQUE,
    display_name TEXT,
    country_code TEXT,
    avatar_url TEXT,
    created BIGINT NOT NULL,
    last_login BIGINT,
    data_version BIGINT NOT NULL DEFAULT 0);
CREATE TABLE IF NOT EXISTS tickets(
    hash BYTEA PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    expires BIGINT NOT NULL);
CREATE INDEX IF NOT EXISTS tickets_expiry ON tickets(expires);
CREATE TABLE IF NOT EXISTS publisher_data(
    player_id TEXT NOT NULL REFERENCES players(id),
    key TEXT NOT NULL,
    value TEXT NOT NULL,
    public INTEGER NOT NULL,
    updated BIGINT NOT NULL,
    PRIMARY KEY(player_id, key));
-- Ties rank by who reached a value first: the order comes from this sequence, shared by every instance.
CREATE SEQUENCE IF NOT EXISTS statistics_order;
CREATE TABLE IF NOT EXISTS statistics(
    player_id TEXT NOT NULL REFERENCES players(id),
    name TEXT NOT NULL,
    value INTEGER NOT NULL,
    seq BIGINT NOT NULL,
    updated BIGINT NOT NULL,
    PRIMARY KEY(player_id, name));
CREATE INDEX IF NOT EXISTS statistics_rank ON statistics(name, value DESC, seq);
CREATE TABLE IF NOT EXISTS events(
    id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    name TEXT NOT NULL,
    body TEXT,
    at BIGINT NOT NULL);
