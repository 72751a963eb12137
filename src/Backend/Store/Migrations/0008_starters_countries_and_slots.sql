-- The three starter countries an account chose, once; the ids in pool order, comma-separated.
CREATE TABLE starter_countries (
    account_id TEXT PRIMARY KEY,
    country_ids TEXT NOT NULL,
    committed_ms BIGINT NOT NULL
);

-- The starter unit an account chose from each unit pool ("villager", "musketeer"), once per pool.
CREATE TABLE starter_units (
    account_id TEXT NOT NULL,
    pool TEXT NOT NULL,
    unit_id BIGINT NOT NULL,
    committed_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, pool)
);

-- Built-in countries bought in the collection, with what was paid.
CREATE TABLE built_in_countries (
    account_id TEXT NOT NULL,
    country_id BIGINT NOT NULL,
    gems BIGINT NOT NULL,
    granted_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, country_id)
);

-- Custom-campaign slots bought, and whether the free slot an advert earns was claimed.
CREATE TABLE custom_campaign_slots (
    account_id TEXT PRIMARY KEY,
    purchased_slots BIGINT NOT NULL,
    free_ad_slot_used BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL
);
