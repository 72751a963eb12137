-- Accounts and how they sign in. Times are milliseconds since 1970 (UTC) so both stores read them alike.
CREATE TABLE accounts (
    id TEXT PRIMARY KEY,
    created_ms BIGINT NOT NULL,
    last_login_ms BIGINT,
    display_name TEXT,
    email TEXT,
    email_key TEXT UNIQUE,
    username TEXT,
    username_key TEXT UNIQUE,
    password_hash TEXT
);

-- Device ids, custom ids and provider ids attached to an account; one id belongs to one account.
CREATE TABLE identities (
    kind TEXT NOT NULL,
    external_id TEXT NOT NULL,
    account_id TEXT NOT NULL,
    linked_ms BIGINT NOT NULL,
    PRIMARY KEY (kind, external_id)
);
CREATE INDEX identities_by_account ON identities (account_id);

-- Sessions are found by the SHA-256 of their ticket; the ticket itself is never stored.
CREATE TABLE sessions (
    ticket_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL,
    client_key TEXT NOT NULL,
    created_ms BIGINT NOT NULL,
    expires_ms BIGINT NOT NULL
);
CREATE INDEX sessions_by_client ON sessions (account_id, client_key);

CREATE TABLE recovery_tokens (
    token_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL,
    expires_ms BIGINT NOT NULL
);
CREATE INDEX recovery_tokens_by_account ON recovery_tokens (account_id);

CREATE TABLE user_data (
    account_id TEXT NOT NULL,
    data_key TEXT NOT NULL,
    value TEXT NOT NULL,
    is_public BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, data_key)
);

CREATE TABLE statistics (
    name TEXT NOT NULL,
    account_id TEXT NOT NULL,
    value BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL,
    PRIMARY KEY (name, account_id)
);
CREATE INDEX statistics_by_rank ON statistics (name, value, updated_ms, account_id);
CREATE INDEX statistics_by_account ON statistics (account_id);

CREATE TABLE telemetry_events (
    account_id TEXT NOT NULL,
    day TEXT NOT NULL,
    seq BIGINT NOT NULL,
    event_namespace TEXT NOT NULL,
    name TEXT NOT NULL,
    original_timestamp TEXT,
    payload TEXT NOT NULL,
    received_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, day, seq)
);

-- The wallet's balances and the ledger of every change; the ledger's sums equal the balances.
CREATE TABLE wallets (
    account_id TEXT PRIMARY KEY,
    coins BIGINT NOT NULL,
    gems BIGINT NOT NULL,
    blueprint_melee BIGINT NOT NULL,
    blueprint_archer BIGINT NOT NULL,
    blueprint_ranged BIGINT NOT NULL,
    blueprint_cavalry BIGINT NOT NULL
);

CREATE TABLE wallet_ledger (
    account_id TEXT NOT NULL,
    seq BIGINT NOT NULL,
    at_ms BIGINT NOT NULL,
    reason TEXT NOT NULL,
    coins BIGINT NOT NULL,
    gems BIGINT NOT NULL,
    blueprint_melee BIGINT NOT NULL,
    blueprint_archer BIGINT NOT NULL,
    blueprint_ranged BIGINT NOT NULL,
    blueprint_cavalry BIGINT NOT NULL,
    PRIMARY KEY (account_id, seq)
);

-- One row per applied request key: a repeat with the same payload answers the stored reply.
CREATE TABLE idempotency (
    account_id TEXT NOT NULL,
    function_name TEXT NOT NULL,
    request_key TEXT NOT NULL,
    payload_hash TEXT NOT NULL,
    reply TEXT NOT NULL,
    created_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, function_name, request_key)
);
