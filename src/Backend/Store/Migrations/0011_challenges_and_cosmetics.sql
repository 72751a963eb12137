-- A challenge an account completed, one row per kind and period (the UTC day of a daily challenge, the Monday of
-- a weekly one's week); claimed_ms is set once its reward was paid, so a claim pays at most once.
CREATE TABLE challenge_completions (
    account_id TEXT NOT NULL,
    kind TEXT NOT NULL,
    period TEXT NOT NULL,
    campaign_id BIGINT NOT NULL,
    completed_ms BIGINT NOT NULL,
    claimed_ms BIGINT,
    PRIMARY KEY (account_id, kind, period)
);

-- Every cosmetic the server gave: bought in the shop, with what was paid, or won (currency names where: "chest",
-- "daily_login", "daily_challenge", "weekly_challenge"; price 0). What the account owns is decided here.
CREATE TABLE cosmetic_purchases (
    account_id TEXT NOT NULL,
    cosmetic_id BIGINT NOT NULL,
    currency TEXT NOT NULL,
    price BIGINT NOT NULL,
    granted_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, cosmetic_id)
);
