-- The game database, "KelvaData.db". The build turns this file into the .db shipped in the
-- game's content folder; edit this file, never the .db.
--
-- LuckDrawInfo: one row per wheel sector, in sector order (row order is wheel order).
--   quantity     how many of the prize
--   probability  relative chance; the weight is trunc(probability * 10)
--   prize        1 coins, 2 rain of bombs, 3 bomb, 4 multi-colour, 5 paint ball, 6 backward
--   sort         1 the daily wheel, 2 the little-spend wheel

CREATE TABLE LuckDrawInfo (
    id INTEGER PRIMARY KEY,
    quantity INTEGER NOT NULL,
    probability REAL NOT NULL,
    prize INTEGER NOT NULL,
    sort INTEGER NOT NULL
);

-- Daily wheel: small coin prizes come up most, one of each booster, a rare big coin prize.
INSERT INTO LuckDrawInfo (id, quantity, probability, prize, sort) VALUES
    (1,   30, 25.0, 1, 1),
    (2,    1,  8.0, 2, 1),
    (3,    2, 15.0, 3, 1),
    (4,   60, 10.0, 1, 1),
    (5,    1, 12.0, 4, 1),
    (6,    2, 15.0, 5, 1),
    (7,  150,  2.5, 1, 1),
    (8,    1, 12.5, 6, 1);

-- Little-spend wheel: a paid spin, so every sector is worth more than a booster bought with coins.
INSERT INTO LuckDrawInfo (id, quantity, probability, prize, sort) VALUES
    (9,  200, 20.0, 1, 2),
    (10,   3, 12.0, 2, 2),
    (11,   5, 15.0, 3, 2),
    (12, 500,  8.0, 1, 2),
    (13,   4, 12.0, 4, 2),
    (14,   5, 15.0, 5, 2),
    (15, 1000, 3.0, 1, 2),
    (16,   5, 15.0, 6, 2);
