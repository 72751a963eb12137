-- Every battle reward granted, by the id the client made for it: a reward sent again (in the same batch, in
-- another batch, or alone) is found here and grants nothing more. The day is the UTC day of the grant, for the cap.
CREATE TABLE battle_rewards (
    account_id TEXT NOT NULL,
    reward_id TEXT NOT NULL,
    day TEXT NOT NULL,
    difficulty BIGINT NOT NULL,
    is_winner BIGINT NOT NULL,
    territories BIGINT NOT NULL,
    coins BIGINT NOT NULL,
    granted_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, reward_id)
);
CREATE INDEX battle_rewards_by_day ON battle_rewards (account_id, day);

-- The account's level and XP, and the daily-login fields kept on the same record.
CREATE TABLE xp_records (
    account_id TEXT PRIMARY KEY,
    level BIGINT NOT NULL,
    experience BIGINT NOT NULL,
    total_xp BIGINT NOT NULL,
    last_login_date TEXT NOT NULL,
    weekly_login_day BIGINT NOT NULL
);

-- Every campaign XP grant by its request id; a repeat grants nothing and says it was one.
CREATE TABLE xp_grants (
    account_id TEXT NOT NULL,
    request_id TEXT NOT NULL,
    xp BIGINT NOT NULL,
    coins BIGINT NOT NULL,
    granted_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, request_id)
);
