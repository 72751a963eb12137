-- Each account's home base: whether its first government house was built (that one is free). An account that
-- never built anything keeps no row.
CREATE TABLE home_bases (
    account_id TEXT NOT NULL PRIMARY KEY,
    has_built_first_hq BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL
);

-- One row per building an account has started. A construction runs from construction_start_ms for
-- construction_ms; 0 means none. last_income_ms is the tax center's last collection (0: never).
CREATE TABLE home_base_buildings (
    account_id TEXT NOT NULL,
    building_type BIGINT NOT NULL,
    state BIGINT NOT NULL,
    level BIGINT NOT NULL,
    pending_level BIGINT NOT NULL,
    construction_start_ms BIGINT NOT NULL,
    construction_ms BIGINT NOT NULL,
    last_income_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, building_type)
);
