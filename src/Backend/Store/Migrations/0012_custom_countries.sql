-- Custom countries an account owns: bought in the shop (with the gems paid) or dropped by a chest (gems 0).
CREATE TABLE custom_countries (
    account_id TEXT NOT NULL,
    country_id BIGINT NOT NULL,
    gems BIGINT NOT NULL,
    source TEXT NOT NULL,
    granted_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, country_id)
);
