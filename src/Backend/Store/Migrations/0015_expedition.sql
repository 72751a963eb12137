-- Each account's place on the Expedition ladder and its energy. Energy is a count at energy_changed_ms (0: never
-- changed, so full); the count the player has is computed from it with the interval on every read.
-- last_completion_ms spaces completions out (0: none yet). An account that never played keeps no row.
CREATE TABLE dungeon_progress (
    account_id TEXT NOT NULL PRIMARY KEY,
    current_node BIGINT NOT NULL,
    highest_node BIGINT NOT NULL,
    energy_current BIGINT NOT NULL,
    energy_max BIGINT NOT NULL,
    energy_changed_ms BIGINT NOT NULL,
    regen_interval_s BIGINT NOT NULL,
    last_completion_ms BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL
);

-- Every node completion paid, by the request id of its battle, for the one doubling of its coins.
CREATE TABLE dungeon_grants (
    account_id TEXT NOT NULL,
    request_id TEXT NOT NULL,
    node_id BIGINT NOT NULL,
    coins BIGINT NOT NULL,
    doubled BIGINT NOT NULL,
    granted_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, request_id)
);

-- The milestone unit choices settled: the unit taken, or 0 when settled without one (skipped or downgraded).
CREATE TABLE dungeon_milestone_claims (
    account_id TEXT NOT NULL,
    node_id BIGINT NOT NULL,
    unit_id BIGINT NOT NULL,
    claimed_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, node_id)
);

-- Free energy granted per UTC day, for the daily cap.
CREATE TABLE dungeon_ad_energy_claims (
    account_id TEXT NOT NULL,
    utc_date TEXT NOT NULL,
    claims BIGINT NOT NULL,
    PRIMARY KEY (account_id, utc_date)
);
