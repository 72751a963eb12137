-- The profile icons each account bought, with what it paid: the server's own record of ownership, since the
-- icon list in the player's user data is written by the client too.
CREATE TABLE summoner_icons (
    account_id TEXT NOT NULL,
    address TEXT NOT NULL,
    currency TEXT NOT NULL,
    price BIGINT NOT NULL,
    granted_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, address)
);
