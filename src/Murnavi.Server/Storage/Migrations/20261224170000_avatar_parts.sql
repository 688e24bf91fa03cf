-- Avatar parts bought through the server: the record the player-data documents are checked
-- against, so an owned part is one that was paid for.
CREATE TABLE avatar_parts_owned (
    account_id TEXT NOT NULL REFERENCES accounts(id),
    part_id INTEGER NOT NULL,
    currency TEXT NOT NULL,
    price BIGINT NOT NULL,
    bought_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, part_id)
);
