-- Call counters in slots of a sliding window, keyed by a hash of who calls: the table never
-- holds an address or a player id in clear. The old per-minute counters are throw-away.
DROP TABLE IF EXISTS call_counts;
CREATE UNLOGGED TABLE IF NOT EXISTS call_slots(
    key BYTEA NOT NULL,
    slot BIGINT NOT NULL,
    count INTEGER NOT NULL,
    PRIMARY KEY(key, slot));
CREATE INDEX IF NOT EXISTS call_slots_slot ON call_slots(slot);
