-- When the player last chose a display name through the change function, and when the next change is allowed.
-- The generated guest name is set without it and starts no cooldown.
CREATE TABLE display_name_changes (
    account_id TEXT PRIMARY KEY,
    changed_ms BIGINT NOT NULL,
    next_change_ms BIGINT NOT NULL
);

-- Every accepted account deletion, by its receipt; kept after the account is gone, so a receipt can be traced.
CREATE TABLE deletion_receipts (
    receipt_id TEXT PRIMARY KEY,
    account_hash TEXT NOT NULL,
    requested_ms BIGINT NOT NULL
);
