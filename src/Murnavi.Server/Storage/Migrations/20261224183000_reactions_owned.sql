-- Stickers and sound bites bought through the server; a reaction sent in a room is checked against it.
CREATE TABLE reactions_owned (
    account_id TEXT NOT NULL REFERENCES accounts(id),
    kind INTEGER NOT NULL,
    item_id INTEGER NOT NULL,
    currency TEXT NOT NULL,
    price BIGINT NOT NULL,
    bought_at BIGINT NOT NULL,
    PRIMARY KEY (account_id, kind, item_id)
);
