-- Chests each account holds, in the order they were granted.
CREATE TABLE chest_items (
    account_id TEXT NOT NULL,
    chest_id TEXT NOT NULL,
    chest_type BIGINT NOT NULL,
    source TEXT NOT NULL,
    granted_s BIGINT NOT NULL,
    seq BIGINT NOT NULL,
    PRIMARY KEY (account_id, chest_id)
);

-- How far each chest type's pity counter has advanced, one row per account that opened a chest.
CREATE TABLE chest_pity (
    account_id TEXT PRIMARY KEY,
    wooden BIGINT NOT NULL,
    golden BIGINT NOT NULL,
    diamond BIGINT NOT NULL
);

-- Every free crate granted, by its source id: the daily crate's id names its UTC day, so each day grants once
-- however many copies the client sends.
CREATE TABLE chest_crate_grants (
    account_id TEXT NOT NULL,
    source_id TEXT NOT NULL,
    source TEXT NOT NULL,
    chest_id TEXT NOT NULL,
    granted_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, source_id)
);

-- The reply of each chest opened, so an open sent again after a lost reply answers what the first one gave.
CREATE TABLE chest_openings (
    account_id TEXT NOT NULL,
    chest_id TEXT NOT NULL,
    reply TEXT NOT NULL,
    opened_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, chest_id)
);
