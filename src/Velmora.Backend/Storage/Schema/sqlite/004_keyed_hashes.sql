-- The server's secret for keyed hashes of custom ids and client addresses: made at the first
-- start of this schema, when the server also rekeys the plain hashes already stored.
CREATE TABLE IF NOT EXISTS server_secrets(
    name TEXT PRIMARY KEY,
    value BLOB NOT NULL);
