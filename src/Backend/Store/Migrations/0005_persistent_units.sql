-- The persistent units each account owns, with their level and copies; seq keeps the order they arrived in.
CREATE TABLE persistent_units (
    account_id TEXT NOT NULL,
    unit_id BIGINT NOT NULL,
    level BIGINT NOT NULL,
    copies BIGINT NOT NULL,
    seq BIGINT NOT NULL,
    PRIMARY KEY (account_id, unit_id)
);

-- Whether the account has used its one free starter craft at the military camp.
CREATE TABLE persistent_unit_flags (
    account_id TEXT PRIMARY KEY,
    first_craft_claimed BIGINT NOT NULL
);
