-- Each account's current login cycle: its first UTC day and the missed days recovered in it. A cycle seven or
-- more days old is over; the next claim starts a new one, so an account that never claims keeps no row.
CREATE TABLE daily_login_cycles (
    account_id TEXT NOT NULL PRIMARY KEY,
    cycle_start TEXT NOT NULL,
    recovered_count BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL
);

-- Every day claimed, by cycle and day, with the reward it paid: a day is paid once, whichever copy of the claim
-- arrives first. utc_date is the server's day of the claim, which a merge compares.
CREATE TABLE daily_login_claims (
    account_id TEXT NOT NULL,
    cycle_start TEXT NOT NULL,
    day_index BIGINT NOT NULL,
    is_recovery BIGINT NOT NULL,
    utc_date TEXT NOT NULL,
    reward TEXT NOT NULL,
    claimed_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, cycle_start, day_index)
);

CREATE INDEX daily_login_claims_by_day ON daily_login_claims (account_id, utc_date);
