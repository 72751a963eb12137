-- Relics each account holds, one row per type that was ever granted.
CREATE TABLE relic_inventories (
    account_id TEXT NOT NULL,
    relic_type TEXT NOT NULL,
    amount BIGINT NOT NULL,
    PRIMARY KEY (account_id, relic_type)
);

-- Every relic claim granted, by the client's operation id. The day's counts and the headquarters cooldown are
-- read from these rows on the server's own clock, so a client's day never decides them.
CREATE TABLE relic_claims (
    account_id TEXT NOT NULL,
    operation_id TEXT NOT NULL,
    source TEXT NOT NULL,
    relic_type TEXT NOT NULL,
    amount BIGINT NOT NULL,
    utc_date TEXT NOT NULL,
    claimed_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, operation_id)
);

CREATE INDEX relic_claims_by_day ON relic_claims (account_id, utc_date, source);
