-- What is left of the account's campaign-XP allowance on its UTC day: each day since adds a day's allowance, up to
-- the number of days a queued grant can wait on a device. An account that never got a grant keeps no row.
CREATE TABLE xp_allowances (
    account_id TEXT NOT NULL PRIMARY KEY,
    day BIGINT NOT NULL,
    xp_left BIGINT NOT NULL,
    grants_left BIGINT NOT NULL
);

-- The campaign score a grant was credited with (what its granted XP stands for), and whether it was a win: the
-- server's own figures for the leaderboards.
ALTER TABLE xp_grants ADD COLUMN score BIGINT NOT NULL DEFAULT 0;
ALTER TABLE xp_grants ADD COLUMN is_win BIGINT NOT NULL DEFAULT 0;

-- The sweep of rows older than a queued call can wait finds them by time.
CREATE INDEX idempotency_by_time ON idempotency (created_ms);
CREATE INDEX sessions_by_expiry ON sessions (expires_ms);

-- Grants made before the score was kept are credited with the least score their XP can stand for (a win's
-- ⌊s/50⌋ + 100 reads lower than a loss's ⌊s/100⌋ + 30).
UPDATE xp_grants SET score = CASE WHEN xp >= 100 THEN (xp - 100) * 50 WHEN xp > 30 THEN (xp - 30) * 100 ELSE 0 END;
