-- Link tokens a guest prepared for moving its records into the account it signs in to. A token is kept by its
-- SHA-256, bound to the guest that prepared it (account_id), works once and until expires_ms. target_id is set when
-- the merge ran (the empty text once that account is gone), so a guest's records are moved at most once.
CREATE TABLE account_link_tokens (
    token_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL,
    prepared_ms BIGINT NOT NULL,
    expires_ms BIGINT NOT NULL,
    target_id TEXT,
    merged_ms BIGINT
);
CREATE INDEX account_link_tokens_by_account ON account_link_tokens (account_id);
CREATE INDEX account_link_tokens_by_target ON account_link_tokens (target_id);
